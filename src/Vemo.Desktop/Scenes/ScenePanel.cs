using System.Numerics;
using Vemo.Engine;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using Canvas = Vemo.Engine.Ui.Canvas;

namespace Vemo.Desktop.Scenes;

/// <summary>The building blocks the widget scenes share: a canvas with a title, rectangles, panels, labels and buttons.</summary>
public static class ScenePanel
{
    public static readonly Color Background = Color.FromBytes(0x1B, 0x22, 0x30);
    public static readonly Color Accent = Color.FromBytes(0xF2, 0xB1, 0x34);
    public static readonly Color Ink = Color.FromBytes(0x15, 0x1A, 0x24);
    public static readonly Color Soft = Color.FromBytes(0xB0, 0xBE, 0xC5);

    /// <summary>A root canvas with a background, a title at the top and a hint line under it.</summary>
    public static SceneObject Canvas(EngineLoop loop, string title, string hint)
    {
        EventSystem.For(loop);
        var root = new SceneObject("UICanvas");
        root.AddComponent<Canvas>();
        Panel(root, "Background", Vector2.Zero, new Vector2(720f, 1280f), Background).RaycastTarget = false;
        Label(root, "Title", new Vector2(0f, 590f), new Vector2(680f, 60f), title, 40, Color.White);
        Label(root, "Hint", new Vector2(0f, 545f), new Vector2(680f, 36f), hint, 22, Soft);
        return root;
    }

    public static RectTransform Rect(SceneObject? parent, string name, Vector2 position, Vector2 size)
    {
        var obj = parent is null ? SceneObject.CreateTemplate(name) : SceneObject.Create(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public static Image Panel(SceneObject? parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var image = Rect(parent, name, position, size).SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(SceneObject? parent, string name, Vector2 position, Vector2 size, string value, int fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Rect(parent, name, position, size).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>An accent-coloured button with a centred label; the caller binds what a click does.</summary>
    public static SceneObject Button(SceneObject parent, string name, Vector2 position, Vector2 size, string caption)
    {
        var button = Panel(parent, name, position, size, Accent).SceneObject;
        Label(button, "Label", Vector2.Zero, size, caption, 26, Ink);
        return button;
    }

    /// <summary>A masked viewport with a scroll view over one direction and an empty content rectangle.</summary>
    public static (ScrollView View, RectTransform Content) ScrollArea(SceneObject parent, string name, Vector2 position, Vector2 size,
        bool vertical, Color color)
    {
        var viewport = Panel(parent, name, position, size, color).SceneObject;
        viewport.AddComponent<Mask>();
        var view = viewport.AddComponent<ScrollView>();
        view.Horizontal = !vertical;
        view.Vertical = vertical;
        var content = Rect(viewport, "Content", Vector2.Zero, size);
        view.Content = content;
        return (view, content);
    }

    /// <summary>A square texture filled by a function of the pixel (x and y from 0 to 1, y up).</summary>
    public static Texture2D Drawn(string name, int size, Func<float, float, Color32> pixel)
    {
        var texture = new Texture2D(size, size) { Name = name };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
                texture.SetPixel(x, y, pixel((x + 0.5f) / size, (y + 0.5f) / size));
        }
        texture.Apply();
        return texture;
    }
}
