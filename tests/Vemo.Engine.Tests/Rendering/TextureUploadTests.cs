/*
 * Checks when TextureUpload.For reuses, replaces or frees the renderer's copy of a Texture2D. Two
 * counting renderers stand for two windows; each keeps the textures it made, so the test can see
 * which ones were disposed.
 */
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Rendering;

namespace Vemo.Engine.Tests.Rendering;

public class TextureUploadTests
{
    private sealed class CountingTexture(int width, int height) : ITexture
    {
        public int Width { get; } = width;

        public int Height { get; } = height;

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    private sealed class CountingRenderer : IRenderer
    {
        /// <summary>
        /// Textures in order of creation, so index 0 is the first upload to this renderer.
        /// </summary>
        public List<CountingTexture> Made { get; } = new();

        public bool CanCapture => false;

        public void BeginFrame(Color clearColor)
        {
        }

        public void DrawQuad(in QuadDraw quad)
        {
        }

        public void DrawText(in TextDraw text)
        {
        }

        public void DrawMesh(in MeshDraw mesh)
        {
        }

        public void EndFrame()
        {
        }

        public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
        {
            var texture = new CountingTexture(width, height);
            Made.Add(texture);
            return texture;
        }

        public byte[]? CapturePng() => null;
    }

    [Fact]
    public void ChangedPixelsReplaceTheCopyButAnotherRenderersCopyIsNeverFreedFromHere()
    {
        var texture = Texture2D.Filled(2, 2, new Color32(1, 2, 3, 255));
        var first = new CountingRenderer();
        var second = new CountingRenderer();

        var a = TextureUpload.For(texture, first);
        // Unchanged pixels and the same renderer must give back the same copy, without a second
        // upload.
        Assert.Same(a, TextureUpload.For(texture, first));

        // A shared texture drawn by the next window: the old window's copy belongs to a context that may be gone.
        var b = TextureUpload.For(texture, second);
        Assert.NotSame(a, b);
        Assert.False(first.Made[0].Disposed);

        texture.SetPixel(0, 0, new Color32(9, 9, 9, 255));
        // Apply marks the edited pixels as ready; the next For then makes a new copy.
        texture.Apply();
        var c = TextureUpload.For(texture, second);
        Assert.NotSame(b, c);
        // The outdated copy belongs to the renderer now asking, so here it is freed.
        Assert.True(second.Made[0].Disposed);
    }
}
