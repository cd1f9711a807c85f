using System.Numerics;
using Vemo.Engine;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Sdk.Screens;

/// <summary>
/// Building blocks of the stand-in screens, in canvas units of the 720 × 1280 reference canvas with the origin at the
/// centre. Each screen is one root canvas above the game that swallows the pointer while it is up.
/// </summary>
internal static class OverlayKit
{
    public static readonly Color Ink = Color.FromBytes(0x1C, 0x1E, 0x21);
    public static readonly Color Muted = Color.FromBytes(0x65, 0x67, 0x6B);
    public static readonly Color Hairline = Color.FromBytes(0xE4, 0xE6, 0xEB);
    public static readonly Color Sheet = Color.FromBytes(0xFF, 0xFF, 0xFF);
    public static readonly Color Scrim = new(0f, 0f, 0f, 0.55f);

    private const string BoldFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private static Font? _bold;

    public static Font Bold => _bold ??= File.Exists(BoldFontPath) ? Font.FromFile(BoldFontPath) : Font.Default;

    /// <summary>A screen root on the calling thread's loop, with a scrim (or a solid colour) that takes every press.</summary>
    public static SceneObject Screen(string name, Color backdrop)
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException($"{name}: no engine loop on this thread");
        EventSystem.For(loop);
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var scrim = Box(root, "backdrop", Vector2.Zero, new Vector2(CanvasWidth, CanvasHeight), backdrop, rounded: false);
        scrim.RaycastTarget = true;
        return root;
    }

    public const float CanvasWidth = 720f;
    public const float CanvasHeight = 1280f;

    public static RectTransform Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var rect = SceneObject.Create(name, parent).AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public static Image Box(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, bool rounded = true)
    {
        var image = Rect(parent, name, position, size).SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        if (rounded)
        {
            image.Sprite = OverlayArt.Rounded;
            image.Type = ImageType.Sliced;
        }
        return image;
    }

    public static Image Disc(SceneObject parent, string name, Vector2 position, float diameter, Color color)
    {
        var image = Rect(parent, name, position, new Vector2(diameter, diameter)).SceneObject.AddComponent<Image>();
        image.Sprite = OverlayArt.Disc;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    public static Image Picture(SceneObject parent, string name, Vector2 position, Vector2 size, Sprite sprite)
    {
        var image = Rect(parent, name, position, size).SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(SceneObject parent, string name, Vector2 position, Vector2 size, string value, int fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var text = Rect(parent, name, position, size).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        if (bold)
            text.Font = Bold;
        return text;
    }

    /// <summary>A rounded button with a centred label; <paramref name="pressed"/> runs on a click.</summary>
    public static OverlayButton Button(SceneObject parent, string name, Vector2 position, Vector2 size, string label, Color fill, Color ink, Action pressed)
    {
        var face = Box(parent, name, position, size, fill);
        face.RaycastTarget = true;
        Label(face.SceneObject, "label", Vector2.Zero, size, label, 30, ink, bold: true);
        var button = face.SceneObject.AddComponent<OverlayButton>();
        button.Pressed = pressed;
        return button;
    }

    /// <summary>A sprite made from an image file, or null when the file cannot be read as an image.</summary>
    public static Sprite? LoadPicture(string path)
    {
        try
        {
            return Sprite.FromTexture(Texture2D.Decode(File.ReadAllBytes(path), Path.GetFileName(path)));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }
}
