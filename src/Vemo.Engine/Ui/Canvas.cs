using System.Numerics;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Rendering;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Ui;

/// <summary>
/// The root of a user interface: its rectangle is the reference resolution (720 × 1280 layout units by default),
/// scaled uniformly to fit the drawing surface and centred, with bars where the shapes differ (the renderer then
/// letterboxes that surface into the window). Canvas space is the canvas object's local space (y up, origin at its
/// pivot); screen positions are surface pixels from the bottom-left. Root canvases draw in root order.
/// </summary>
public sealed class Canvas : Drawable
{
    private Vector2 _referenceResolution = new(720f, 1280f);

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            ApplySize();
        }
    }

    /// <summary>Layout units per sprite pixel are sprite pixels per unit ÷ this.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>A canvas below another canvas draws as part of that one.</summary>
    public bool IsRootCanvas => SceneObject.Parent?.GetComponentInParent<Canvas>() is null;

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The window size in pixels, as the canvas system last saw it.</summary>
    public Vector2 ScreenSize => System?.ScreenSize ?? _referenceResolution;

    /// <summary>Window pixels per layout unit.</summary>
    public float ScaleFactor => ScaleFor(ScreenSize);

    /// <summary>The part of the window the reference rectangle covers, in pixels from the bottom-left.</summary>
    public Rect ScreenArea
    {
        get
        {
            var screen = ScreenSize;
            var s = ScaleFor(screen);
            var size = _referenceResolution * s;
            return new Rect((screen.X - size.X) * 0.5f, (screen.Y - size.Y) * 0.5f, size.X, size.Y);
        }
    }

    private CanvasSystem? System => Loop is null ? null : CanvasSystem.For(Loop);

    /// <summary>Rebuilds every dirty graphic of the current loop now, so texts have their generated lines.</summary>
    public static void ForceUpdateCanvases()
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("no engine loop is current on this thread");
        CanvasSystem.For(loop).ForceUpdateCanvases();
    }

    /// <summary>From canvas space to surface pixels from the bottom-left.</summary>
    public Vector2 CanvasToScreen(Vector2 point)
    {
        var area = ScreenArea;
        var rect = RectTransform.Rect;
        var s = ScaleFactor;
        return new Vector2(area.X + (point.X - rect.X) * s, area.Y + (point.Y - rect.Y) * s);
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var area = ScreenArea;
        var rect = RectTransform.Rect;
        var s = ScaleFactor;
        return new Vector2((screen.X - area.X) / s + rect.X, (screen.Y - area.Y) / s + rect.Y);
    }

    /// <summary>The matrix from a descendant's local space to canvas space.</summary>
    public Matrix4x4 LocalToCanvas(Transform descendant)
    {
        var m = Matrix4x4.Identity;
        for (var t = descendant; t is not null && !ReferenceEquals(t, Transform); t = t.Parent)
            m *= t.LocalMatrix;
        return m;
    }

    /// <summary>A point in surface pixels (from the bottom-left) in the local space of a descendant's rectangle.</summary>
    public bool ScreenToLocal(Transform descendant, Vector2 screen, out Vector2 local)
    {
        var canvasPoint = ScreenToCanvas(screen);
        if (!Matrix4x4.Invert(LocalToCanvas(descendant), out var inverse))
        {
            local = default;
            return false;
        }
        var p = Vector3.Transform(new Vector3(canvasPoint, 0f), inverse);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Called on the main thread when the component is added to a live object.</summary>
    protected override void OnCreate() => ApplySize();

    /// <summary>The canvas draws its whole subtree itself, batched and clipped.</summary>
    protected internal override bool DrawsSubtree => true;

    /// <summary>Called on the main thread in the render phase; a canvas inside another is drawn by that one.</summary>
    protected internal override void Draw(IRenderer renderer)
    {
        if (Loop is not null && IsRootCanvas)
            CanvasSystem.For(Loop).Draw(this, renderer);
    }

    private float ScaleFor(Vector2 screen)
    {
        if (_referenceResolution.X <= 0f || _referenceResolution.Y <= 0f)
            return 1f;
        return MathF.Min(screen.X / _referenceResolution.X, screen.Y / _referenceResolution.Y);
    }

    private void ApplySize()
    {
        if (SceneObject.Parent is null)
            RectTransform.SizeDelta = _referenceResolution;
    }
}
