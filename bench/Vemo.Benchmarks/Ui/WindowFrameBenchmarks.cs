using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vemo.Engine.Raylib;
using Vemo.Engine.Rendering;
using EngineColor = Vemo.Engine.Mathematics.Color;
using EngineRect = Vemo.Engine.Mathematics.Rect;
using R = Raylib_cs.Raylib;

namespace Vemo.Benchmarks.Ui;

/// <summary>
/// Frame time of the 2,000-image, 200-text canvas in a real window (needs a display: run under xvfb-run -a), against
/// plain library calls drawing the same quads and texts into the same off-screen canvas, in the same process and
/// window, with frame pacing off. Target: the engine's frame at most 1.5 × the plain one.
/// </summary>
public class WindowFrameBenchmarks
{
    private readonly List<(EngineRect Destination, EngineRect Uv, EngineColor Color)> _quads = new();
    private readonly List<(string Text, Vector2 Position)> _texts = new();
    private RaylibWindowDriver _driver = null!;
    private Texture2D _plainAtlas;
    private Font _plainFont;

    [GlobalSetup]
    public void Setup()
    {
        if (!RaylibWindowDriver.HasDisplay)
            throw new InvalidOperationException("the window benchmark needs a display; run it under xvfb-run -a");
        _driver = new RaylibWindowDriver(new RaylibWindowOptions { TargetFramesPerSecond = 0, OpenAudio = false });
        var root = UiBenchScene.Build(_quads, _texts);
        _driver.Run(3);

        // The plain peer gets the same atlas pixels and the same system font, loaded the library's own way.
        var atlas = Vemo.Engine.Assets.Texture2D.Filled(64, 64, Vemo.Engine.Mathematics.Color32.White);
        _plainAtlas = UploadPlain(atlas);
        _plainFont = R.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", UiBenchScene.TextSize, null, 0);
        GC.KeepAlive(root);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        R.UnloadTexture(_plainAtlas);
        R.UnloadFont(_plainFont);
        _driver.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainLibraryCalls()
    {
        var renderer = _driver.Backend.Renderer;
        renderer.BeginFrame(EngineColor.Black);
        foreach (var (d, uv, c) in _quads)
        {
            var (r, g, b, a) = c.ToBytes();
            var source = new Rectangle(uv.X * 64f, (1f - uv.YMax) * 64f, uv.Width * 64f, uv.Height * 64f);
            R.DrawTexturePro(_plainAtlas, source, new Rectangle(d.X, d.Y, d.Width, d.Height), Vector2.Zero, 0f, new Color(r, g, b, a));
        }
        foreach (var (text, position) in _texts)
            R.DrawTextEx(_plainFont, text, position, UiBenchScene.TextSize, 0f, Color.White);
        renderer.EndFrame();
    }

    [Benchmark]
    public void EngineCanvasFrame() => _driver.Loop.RunFrame();

    private static unsafe Texture2D UploadPlain(Vemo.Engine.Assets.Texture2D texture)
    {
        fixed (byte* pixels = texture.RawPixels)
        {
            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return R.LoadTextureFromImage(image);
        }
    }
}
