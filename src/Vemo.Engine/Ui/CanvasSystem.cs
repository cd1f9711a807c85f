using System.Numerics;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Rendering;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Ui;

/// <summary>
/// Lays out and draws the canvases of a loop. In the render phase each root <see cref="Canvas"/> asks it to rebuild
/// its dirty meshes, transform every graphic to canvas units in draw order, clip by masks, merge neighbours that share
/// texture, material and clip into batches of <see cref="DrawList"/>, and hand each batch to the renderer.
/// Main thread only.
/// </summary>
public sealed class CanvasSystem
{
    private readonly EngineLoop _loop;
    private readonly UiDrawList _drawList = new();
    private readonly List<Component> _componentScratch = new();
    private long _drawListFrame = -1;

    private CanvasSystem(EngineLoop loop) => _loop = loop;

    /// <summary>The drawing surface in its own pixels: the renderer's canvas, 720 × 1280.</summary>
    public Vector2 ScreenSize { get; set; } = new(CanvasUnits.Width, CanvasUnits.Height);

    /// <summary>What this frame drew so far (the whole frame once rendering is over).</summary>
    public UiDrawList DrawList => _drawList;

    /// <summary>The canvas system of a loop, made on first use.</summary>
    public static CanvasSystem For(EngineLoop loop)
    {
        var system = loop.GetService<CanvasSystem>();
        if (system is null)
        {
            system = new CanvasSystem(loop);
            loop.SetService(system);
        }
        return system;
    }

    /// <summary>Rebuilds every dirty graphic now, so texts have their lines before the frame's drawing.</summary>
    public void ForceUpdateCanvases()
    {
        var roots = _loop.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            var canvas = root.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsActiveAndEnabled)
                RebuildTree(root);
        }
    }

    /// <summary>The topmost graphic under a surface point (pixels from the bottom-left) that takes raycasts, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var roots = _loop.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var canvas = roots[i].GetComponent<Canvas>();
            if (canvas is null || !canvas.IsActiveAndEnabled)
                continue;
            var point = canvas.ScreenToCanvas(screen);
            var hit = RaycastTree(canvas.SceneObject, Matrix4x4.Identity, point, isRoot: true);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    /// <summary>Rebuilds, collects and draws one root canvas; called from the canvas in the render phase.</summary>
    internal void Draw(Canvas canvas, IRenderer renderer)
    {
        var frame = _loop.Time.FrameCount;
        if (frame != _drawListFrame)
        {
            _drawList.Clear();
            _drawListFrame = frame;
        }
        RebuildTree(canvas.SceneObject);
        var firstBatch = _drawList.Batches.Count;
        Collect(SurfaceMapping.Of(canvas), canvas.SceneObject, Matrix4x4.Identity, null, isRoot: true);
        var batches = _drawList.Batches;
        for (var i = firstBatch; i < batches.Count; i++)
        {
            var batch = batches[i];
            var texture = TextureUpload.For(batch.Texture, renderer);
            renderer.DrawMesh(new MeshDraw(_drawList.Vertices, _drawList.Indices.Slice(batch.IndexStart, batch.IndexCount),
                texture, batch.Material.Shader.Name, batch.Clip));
        }
    }

    private void RebuildTree(SceneObject node)
    {
        // Index loops: these run for every object every frame and must not allocate enumerators.
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
                graphic.Rebuild();
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy)
                RebuildTree(children[i]);
        }
    }

    private void Collect(in SurfaceMapping mapping, SceneObject node, Matrix4x4 parent, Rect? clip, bool isRoot)
    {
        var matrix = isRoot ? Matrix4x4.Identity : node.Transform.LocalMatrix * parent;
        var mask = node.GetComponent<Mask>();
        var maskActive = mask is not null && mask.IsActiveAndEnabled;
        if (clip is not { Width: <= 0f } && !(maskActive && !mask!.ShowMaskGraphic))
        {
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
                    Emit(mapping, graphic, matrix, clip);
            }
        }
        if (maskActive && node.Transform is RectTransform rect)
        {
            var area = ScreenBounds(mapping, rect.Rect, matrix);
            clip = clip is { } outer ? outer.Intersect(area) : area;
        }
        if (clip is { Width: <= 0f } or { Height: <= 0f })
            return;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy)
                Collect(mapping, children[i], matrix, clip, isRoot: false);
        }
    }

    private void Emit(in SurfaceMapping mapping, Graphic graphic, Matrix4x4 matrix, Rect? clip)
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

        var target = _drawList.ReserveVertices(vertices.Length, out var first);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var p = Vector3.Transform(v.Position, matrix);
            var s = mapping.ToSurface(p.X, p.Y);
            minX = MathF.Min(minX, s.X);
            maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y);
            maxY = MathF.Max(maxY, s.Y);
            var color = tinted ? (Color32)((Mathematics.Color)v.Color * tint) : v.Color;
            target[i] = new MeshVertex(s.X, s.Y, v.Uv.X, 1f - v.Uv.Y, color);
        }
        if (clip is { } c && (maxX < c.X || minX > c.XMax || maxY < c.Y || minY > c.YMax))
        {
            _drawList.TrimVertices(first);
            return;
        }
        _drawList.AddTriangles(indices, first, texture, material, clip);
    }

    /// <summary>How canvas space maps onto the drawing surface (top-left origin), fixed for one canvas's draw.</summary>
    private readonly record struct SurfaceMapping(Vector2 Offset, float Scale, float ScreenHeight, Vector2 CanvasMin)
    {
        public static SurfaceMapping Of(Canvas canvas) =>
            new(canvas.ScreenArea.Min, canvas.ScaleFactor, canvas.ScreenSize.Y, canvas.RectTransform.Rect.Min);

        /// <summary>A canvas-space point on the surface.</summary>
        public Vector2 ToSurface(float x, float y) =>
            new(Offset.X + (x - CanvasMin.X) * Scale, ScreenHeight - (Offset.Y + (y - CanvasMin.Y) * Scale));
    }

    /// <summary>The surface bounds (top-left origin) of a local rectangle.</summary>
    private static Rect ScreenBounds(in SurfaceMapping mapping, Rect local, Matrix4x4 matrix)
    {
        Span<Vector2> corners = [local.Min, new(local.X, local.YMax), local.Max, new(local.XMax, local.Y)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = Vector2.Transform(corner, matrix);
            var s = mapping.ToSurface(p.X, p.Y);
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
