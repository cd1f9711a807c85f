using System.Numerics;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Ui;

/// <summary>
/// Lays out and collects every canvas of a loop once per frame in the render phase: dirty meshes are rebuilt, then
/// all graphics are transformed to window pixels in draw order, clipped by their masks and merged into batches in
/// <see cref="DrawList"/>, which goes to <see cref="Renderer"/> when one is set. Main thread only.
/// </summary>
public sealed class CanvasSystem : IFrameSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly UiDrawList _drawList = new();
    private readonly List<Component> _componentScratch = new();

    private CanvasSystem()
    {
    }

    /// <summary>The window size in pixels; the window driver sets it every frame. Headless it stays at 720 × 1280.</summary>
    public Vector2 ScreenSize { get; set; } = new(720f, 1280f);

    /// <summary>Root canvases in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>What the last frame drew.</summary>
    public UiDrawList DrawList => _drawList;

    /// <summary>Receives the draw list each frame; null (headless) keeps it only for inspection.</summary>
    public IUiRenderer? Renderer { get; set; }

    /// <summary>The canvas system of a loop, made and added to its render phase on first use.</summary>
    public static CanvasSystem For(EngineLoop loop)
    {
        var system = loop.GetService<CanvasSystem>();
        if (system is null)
        {
            system = new CanvasSystem();
            loop.SetService(system);
            loop.AddSystem(FramePhase.Render, system);
        }
        return system;
    }

    public void Run(EngineLoop loop)
    {
        ForceUpdateCanvases();
        BuildDrawList();
        Renderer?.DrawUi(_drawList);
    }

    /// <summary>Rebuilds every dirty graphic now, so texts have their lines before the frame's drawing.</summary>
    public void ForceUpdateCanvases()
    {
        foreach (var canvas in _canvases)
            RebuildTree(canvas.SceneObject);
    }

    /// <summary>The topmost graphic under a window point (pixels from the bottom-left) that takes raycasts, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            var point = canvas.ScreenToCanvas(screen);
            var hit = RaycastTree(canvas.SceneObject, Matrix4x4.Identity, point, isRoot: true);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
            return;
        var at = _canvases.Count;
        while (at > 0 && _canvases[at - 1].SortingOrder > canvas.SortingOrder)
            at--;
        _canvases.Insert(at, canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    private void RebuildTree(SceneObject node)
    {
        foreach (var component in node.Components)
        {
            if (component is Graphic graphic && graphic.IsActiveAndEnabled)
                graphic.Rebuild();
        }
        foreach (var child in node.Children)
        {
            if (child.ActiveInHierarchy)
                RebuildTree(child);
        }
    }

    private void BuildDrawList()
    {
        _drawList.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.IsRootCanvas)
                Collect(canvas, canvas.SceneObject, Matrix4x4.Identity, null, isRoot: true);
        }
    }

    private void Collect(Canvas canvas, SceneObject node, Matrix4x4 parent, Rect? clip, bool isRoot)
    {
        var matrix = isRoot ? Matrix4x4.Identity : node.Transform.LocalMatrix * parent;
        var mask = node.GetComponent<Mask>();
        var maskActive = mask is not null && mask.IsActiveAndEnabled;
        if (clip is not { Width: <= 0f } && !(maskActive && !mask!.ShowMaskGraphic))
        {
            foreach (var component in node.Components)
            {
                if (component is Graphic graphic && graphic.IsActiveAndEnabled)
                    Emit(canvas, graphic, matrix, clip);
            }
        }
        if (maskActive && node.Transform is RectTransform rect)
        {
            var area = ScreenBounds(canvas, rect.Rect, matrix);
            clip = clip is { } outer ? outer.Intersect(area) : area;
        }
        if (clip is { Width: <= 0f } or { Height: <= 0f })
            return;
        foreach (var child in node.Children)
        {
            if (child.ActiveInHierarchy)
                Collect(canvas, child, matrix, clip, isRoot: false);
        }
    }

    private void Emit(Canvas canvas, Graphic graphic, Matrix4x4 matrix, Rect? clip)
    {
        var mesh = graphic.Mesh;
        var vertices = mesh.VertexSpan;
        var indices = mesh.IndexSpan;
        if (vertices.IsEmpty || indices.IsEmpty)
            return;
        var material = graphic.MaterialForRendering;
        var texture = material.MainTexture ?? graphic.MainTexture;
        var tint = material.Color;
        var tinted = tint != Mathematics.Color.White;

        var (offset, scale, screenHeight, canvasMin) = Mapping(canvas);
        var target = _drawList.ReserveVertices(vertices.Length, out var first);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var p = Vector3.Transform(v.Position, matrix);
            var x = offset.X + (p.X - canvasMin.X) * scale;
            var y = screenHeight - (offset.Y + (p.Y - canvasMin.Y) * scale);
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
            var color = tinted ? (Color32)((Mathematics.Color)v.Color * tint) : v.Color;
            target[i] = new DrawVertex(x, y, v.Uv.X, 1f - v.Uv.Y, color);
        }
        if (clip is { } c && (maxX < c.X || minX > c.XMax || maxY < c.Y || minY > c.YMax))
        {
            _drawList.TrimVertices(first);
            return;
        }
        _drawList.AddTriangles(indices, first, texture, material, clip);
    }

    private static (Vector2 Offset, float Scale, float ScreenHeight, Vector2 CanvasMin) Mapping(Canvas canvas)
    {
        var area = canvas.ScreenArea;
        return (area.Min, canvas.ScaleFactor, canvas.ScreenSize.Y, canvas.RectTransform.Rect.Min);
    }

    /// <summary>The window-pixel bounds (from the top-left) of a local rectangle.</summary>
    private static Rect ScreenBounds(Canvas canvas, Rect local, Matrix4x4 matrix)
    {
        var (offset, scale, screenHeight, canvasMin) = Mapping(canvas);
        Span<Vector2> corners = [local.Min, new(local.X, local.YMax), local.Max, new(local.XMax, local.Y)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = Vector2.Transform(corner, matrix);
            var s = new Vector2(offset.X + (p.X - canvasMin.X) * scale, screenHeight - (offset.Y + (p.Y - canvasMin.Y) * scale));
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return Rect.FromMinMax(min, max);
    }

    private Graphic? RaycastTree(SceneObject node, Matrix4x4 parent, Vector2 canvasPoint, bool isRoot)
    {
        var matrix = isRoot ? Matrix4x4.Identity : node.Transform.LocalMatrix * parent;
        if (node.Transform is not RectTransform rect || !Matrix4x4.Invert(matrix, out var inverse))
            return null;
        var local3 = Vector3.Transform(new Vector3(canvasPoint, 0f), inverse);
        var local = new Vector2(local3.X, local3.Y);
        var inside = rect.Rect.Contains(local);
        var mask = node.GetComponent<Mask>();
        if (mask is null || !mask.IsActiveAndEnabled || inside)
        {
            var children = node.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                if (!children[i].ActiveInHierarchy)
                    continue;
                var hit = RaycastTree(children[i], matrix, canvasPoint, isRoot: false);
                if (hit is not null)
                    return hit;
            }
        }
        if (!inside)
            return null;
        _componentScratch.Clear();
        node.GetComponents(_componentScratch);
        for (var i = _componentScratch.Count - 1; i >= 0; i--)
        {
            if (_componentScratch[i] is Graphic { RaycastTarget: true } graphic && graphic.IsActiveAndEnabled &&
                graphic.IsRaycastLocationValid(local))
                return graphic;
        }
        return null;
    }
}
