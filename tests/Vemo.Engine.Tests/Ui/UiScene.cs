using System.Numerics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Engine.Tests.Ui;

/// <summary>A headless loop with one 720 × 1280 canvas shown 1:1, and helpers to add rectangles to it.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene()
    {
        Driver = new HeadlessDriver();
        Root = new SceneObject("UICanvas");
        Canvas = Root.AddComponent<Canvas>();
        Events = EventSystem.For(Driver.Loop);
    }

    public HeadlessDriver Driver { get; }

    public SceneObject Root { get; }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    public CanvasSystem Canvases => CanvasSystem.For(Driver.Loop);

    /// <summary>A centred rectangle of the given size at an anchored position, under <paramref name="parent"/> (the canvas when null).</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.Create(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public T Add<T>(SceneObject parent, string name, Vector2 position, Vector2 size) where T : Component, new() =>
        Rect(parent, name, position, size).SceneObject.AddComponent<T>();

    /// <summary>Window pixels (from the bottom-left) of a canvas point; the canvas fills the window exactly.</summary>
    public static Vector2 Screen(float canvasX, float canvasY) => new(canvasX + 360f, canvasY + 640f);

    public void Dispose() => Driver.Dispose();
}
