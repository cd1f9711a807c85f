/*
 * Checks what the render system sends to a renderer for a scene, how the letterbox maps between
 * window and canvas, and how virtual input changes from frame to frame. The drawing tests put a
 * recording renderer into an otherwise silent backend, build scene objects, run a frame and
 * compare the recorded calls. The driver has to exist before the scene objects are made and a
 * frame has to run before anything is asserted.
 */
using System.Numerics;
using Vemo.Engine.Audio;
using Vemo.Engine.Input;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Rendering;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Tests.Rendering;

public class RenderSystemTests
{
    /// <summary>
    /// Logs each call as a short string, so one list comparison checks both order and content;
    /// quads are also kept whole for geometry checks.
    /// </summary>
    private sealed class RecordingRenderer : IRenderer
    {
        public List<string> Calls { get; } = new();

        public List<QuadDraw> Quads { get; } = new();

        public bool CanCapture => false;

        public void BeginFrame(Color clearColor) => Calls.Add($"begin {clearColor.ToBytes()}");

        public void DrawQuad(in QuadDraw quad)
        {
            Quads.Add(quad);
            Calls.Add($"quad {quad.Color.ToBytes()}");
        }

        public void DrawText(in TextDraw text) => Calls.Add($"text {text.Text}");

        /// <summary>
        /// Three indices make one triangle, so the number logged is the triangle count.
        /// </summary>
        public void DrawMesh(in MeshDraw mesh) => Calls.Add($"mesh {mesh.Indices.Length / 3}");

        public void EndFrame() => Calls.Add("end");

        public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new NullTexture(width, height);

        public byte[]? CapturePng() => null;
    }

    [Fact]
    public void DrawsParentsBeforeChildrenAndSiblingsInOrderSkippingInactive()
    {
        var renderer = new RecordingRenderer();
        using var driver = new HeadlessDriver(new EngineBackend(renderer, new NullWindow(), new VirtualInput(), new SilentAudioDevice(), new NullFontRasterizer()));
        driver.Backend.RenderSystem.ClearColor = Color.Blue;
        var background = new SceneObject("bg");
        background.AddComponent(new QuadDrawable { Color = Color.Red, Size = new Vector2(720, 1280) });
        var label = SceneObject.Create("label", background);
        label.AddComponent(new TextDrawable { Text = "hello" });
        var hidden = SceneObject.Create("hidden", background);
        hidden.AddComponent(new TextDrawable { Text = "hidden" });
        // Hidden by switching off the whole object, whereas the white quad below is hidden by
        // disabling only its component; neither may be drawn.
        hidden.SetActive(false);
        var top = new SceneObject("top");
        top.AddComponent(new QuadDrawable { Color = Color.Green });
        var disabled = top.AddComponent(new QuadDrawable { Color = Color.White });
        ((Behaviour)disabled).Enabled = false;

        driver.Frame();
        Assert.Equal(["begin (0, 0, 255, 255)", "quad (255, 0, 0, 255)", "text hello", "quad (0, 255, 0, 255)", "end"], renderer.Calls);

        renderer.Calls.Clear();
        // Moves bg behind top among the roots, so the green quad becomes the first draw after
        // "begin", at index 1.
        background.SetAsLastSibling();
        driver.Frame();
        Assert.Equal("quad (0, 255, 0, 255)", renderer.Calls[1]);
    }

    [Fact]
    public void QuadsFollowTheirObjectsPositionPivotScaleAndRotation()
    {
        var renderer = new RecordingRenderer();
        using var driver = new HeadlessDriver(new EngineBackend(renderer, new NullWindow(), new VirtualInput(), new SilentAudioDevice(), new NullFontRasterizer()));
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 200, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = SceneObject.Create("child", parent);
        child.Transform.LocalPosition = new Vector3(10, 0, 0);
        child.Transform.LocalRotationZ = 90f;
        child.AddComponent(new QuadDrawable { Size = new Vector2(50, 20), Pivot = new Vector2(0.5f, 0.5f) });

        driver.Frame();

        var quad = Assert.Single(renderer.Quads);
        // The child sits at 100 + 2 * 10 = 120 across and 200 down, and its 50 x 20 size doubles
        // to 100 x 40. Taking off half of that for the centred pivot gives 70 and 180. The
        // rectangle is unrotated; the 90 degrees travel separately.
        Assert.Equal(new Rect(70, 180, 100, 40), quad.Destination);
        Assert.Equal(90f, quad.RotationDegrees, 3);
        Assert.Equal(new Vector2(0.5f, 0.5f), quad.Pivot);
    }

    [Theory]
    [InlineData(450, 800, 0.625f, 0f, 0f)]
    [InlineData(900, 800, 0.625f, 225f, 0f)]
    [InlineData(450, 1000, 0.625f, 0f, 100f)]
    public void LetterboxFitsTheCanvasAndMapsPointsBothWays(int width, int height, float scale, float offsetX, float offsetY)
    {
        // The smaller of the two axis ratios wins and the spare space is split evenly. A 900 x 800
        // window takes 800 / 1280 = 0.625, so the canvas is 720 * 0.625 = 450 wide and (900 - 450)
        // / 2 = 225 remains on each side.
        var box = Letterbox.Fit(width, height);
        Assert.Equal(new Letterbox(scale, offsetX, offsetY), box);
        var canvasPoint = new Vector2(360, 640);
        Assert.Equal(canvasPoint, box.WindowToCanvas(box.CanvasToWindow(canvasPoint)));
    }

    [Fact]
    public void VirtualInputShowsFedEdgesForOneFrame()
    {
        using var driver = new HeadlessDriver();
        var input = (VirtualInput)driver.Backend.Input;
        // Input fed between frames becomes visible in the next frame.
        input.PressPointer(new Vector2(10, 20));
        input.Type("ab");
        driver.Frame();
        Assert.True(input.PointerPressed && input.IsPointerDown);
        Assert.Equal("ab", input.TypedText);
        driver.Frame();
        // The pressed edge and the typed text last a single frame, while the held state stays
        // until the release.
        Assert.False(input.PointerPressed);
        Assert.True(input.IsPointerDown);
        Assert.Equal("", input.TypedText);
        input.ReleasePointer();
        driver.Frame();
        Assert.True(input.PointerReleased);
        // Releasing does not reset the position.
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
    }
}
