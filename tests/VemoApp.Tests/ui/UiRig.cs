using System.Numerics;
using Vemo.Engine;
using Vemo.Engine.Input;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace VemoApp.Tests.Ui;

/// <summary>A headless loop with a 720 × 1280 canvas, its event system and the virtual pointer, for widget tests.</summary>
internal sealed class UiRig : IDisposable
{
    public UiRig()
    {
        Canvas = new SceneObject("UICanvas");
        Canvas.AddComponent<RectTransform>();
        Canvas.AddComponent<Canvas>();
        EventSystem.For(Driver.Loop);
    }

    public HeadlessDriver Driver { get; } = new();

    public SceneObject Canvas { get; }

    public VirtualInput Input => (VirtualInput)Driver.Backend.Input;

    public static RectTransform Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var rect = SceneObject.Create(name, parent).AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A masked viewport with a scroll view and an empty content child; the viewport takes the pointer.</summary>
    public static (ScrollView View, RectTransform Content) ScrollArea(SceneObject parent, string name, Vector2 position, Vector2 size, bool vertical)
    {
        var viewport = Rect(parent, name, position, size);
        viewport.SceneObject.AddComponent<Image>();
        viewport.SceneObject.AddComponent<Mask>();
        var view = viewport.SceneObject.AddComponent<ScrollView>();
        view.Horizontal = !vertical;
        view.Vertical = vertical;
        var content = Rect(viewport.SceneObject, "Content", Vector2.Zero, size);
        view.Content = content;
        return (view, content);
    }

    /// <summary>A template cell of the given size, held outside the scene.</summary>
    public static SceneObject Cell(Vector2 size)
    {
        var template = SceneObject.CreateTemplate("Cell");
        template.AddComponent<RectTransform>().SizeDelta = size;
        return template;
    }

    /// <summary>Drags the pointer from one canvas point to another (top-left origin) in even steps, one per frame, and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps, double frameSeconds = HeadlessDriver.DefaultFrameSeconds)
    {
        Input.PressPointer(from);
        Driver.Frame(frameSeconds);
        for (var i = 1; i <= steps; i++)
        {
            Input.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            Driver.Frame(frameSeconds);
        }
        Input.ReleasePointer();
        Driver.Frame(frameSeconds);
    }

    public void Dispose() => Driver.Dispose();
}
