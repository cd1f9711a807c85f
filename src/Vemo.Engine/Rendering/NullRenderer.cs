using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Rendering;

/// <summary>Draws nothing; counts what it was asked to draw so headless runs can tell a frame was rendered.</summary>
public sealed class NullRenderer : IRenderer
{
    public bool CanCapture => false;

    /// <summary>Frames ended so far.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Quads, texts and meshes of the last finished frame.</summary>
    public int LastFrameDrawCount { get; private set; }

    private int _drawCount;

    public void BeginFrame(Color clearColor) => _drawCount = 0;

    public void DrawQuad(in QuadDraw quad) => _drawCount++;

    public void DrawText(in TextDraw text) => _drawCount++;

    public void DrawMesh(in MeshDraw mesh) => _drawCount++;

    public void EndFrame()
    {
        LastFrameDrawCount = _drawCount;
        FramesRendered++;
    }

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        TextureData.CheckSize(width, height, rgba.Length);
        return new NullTexture(width, height);
    }

    public byte[]? CapturePng() => null;
}
