using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vemo.Engine;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Rendering;
using Vemo.Engine.Ui;

namespace Vemo.Benchmarks.Ui;

/// <summary>
/// Layout and batching of 2,000 images and 200 texts per frame on the null renderer (headless, fallback glyph
/// metrics). The peer fills the same image vertices straight from a prepared list and submits them in one draw: the
/// floor for getting those quads to a renderer, with no scene, layout or batching.
/// </summary>
[MemoryDiagnoser]
public class CanvasFrameBenchmarks
{
    private readonly List<(Rect Destination, Rect Uv, Color Color)> _quads = new();
    private readonly List<(string Text, Vector2 Position)> _texts = new();
    private HeadlessDriver _driver = null!;
    private NullRenderer _renderer = null!;
    private MeshVertex[] _vertices = null!;
    private int[] _indices = null!;
    private ITexture _texture = null!;

    [GlobalSetup]
    public void Setup()
    {
        _driver = new HeadlessDriver();
        UiBenchScene.Build(_quads, _texts);
        _driver.Frame();
        _renderer = (NullRenderer)_driver.Backend.Renderer;
        _vertices = new MeshVertex[_quads.Count * 4];
        _indices = new int[_quads.Count * 6];
        _texture = _renderer.CreateTexture(4, 4, Texture2D.WhiteTexture.RawPixels);
    }

    [GlobalCleanup]
    public void Cleanup() => _driver.Dispose();

    [Benchmark(Baseline = true)]
    public int PreparedQuadsInOneDraw()
    {
        _renderer.BeginFrame(Color.Black);
        for (var i = 0; i < _quads.Count; i++)
        {
            var (d, uv, color) = _quads[i];
            Color32 c = color;
            var v = i * 4;
            _vertices[v] = new MeshVertex(d.X, d.YMax, uv.X, 1f - uv.Y, c);
            _vertices[v + 1] = new MeshVertex(d.X, d.Y, uv.X, 1f - uv.YMax, c);
            _vertices[v + 2] = new MeshVertex(d.XMax, d.Y, uv.XMax, 1f - uv.YMax, c);
            _vertices[v + 3] = new MeshVertex(d.XMax, d.YMax, uv.XMax, 1f - uv.Y, c);
            var k = i * 6;
            _indices[k] = v;
            _indices[k + 1] = v + 1;
            _indices[k + 2] = v + 2;
            _indices[k + 3] = v + 2;
            _indices[k + 4] = v + 3;
            _indices[k + 5] = v;
        }
        _renderer.DrawMesh(new MeshDraw(_vertices, _indices, _texture, Shader.DefaultUiName, null));
        _renderer.EndFrame();
        return _renderer.LastFrameDrawCount;
    }

    /// <summary>A whole headless frame of the canvas scene: every graphic walked, transformed, batched and submitted.</summary>
    [Benchmark]
    public int CanvasFrame()
    {
        _driver.Frame();
        return CanvasSystem.For(_driver.Loop).DrawList.Batches.Count;
    }

    /// <summary>The same frame after every text changed, so their lines and glyph quads are laid out again.</summary>
    [Benchmark]
    public int CanvasFrameWithAllTextsChanged()
    {
        foreach (var root in _driver.Loop.Roots)
        {
            foreach (var child in root.Children)
            {
                if (child.GetComponent<Text>() is { } text)
                    text.SetVerticesDirty();
            }
        }
        _driver.Frame();
        return CanvasSystem.For(_driver.Loop).DrawList.Batches.Count;
    }
}
