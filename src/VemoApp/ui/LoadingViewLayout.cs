using System.Numerics;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace VemoApp;

/// <summary>
/// Builds the loading screen under a canvas object: a gradient background, the title, the bar on its track with the
/// marker and a sheen, and the three text lines. The bar's left end sits at x = -360 of the view.
/// </summary>
public static class LoadingViewLayout
{
    private const float BarY = -330f;
    private const float BarHeight = 26f;

    private static readonly Color Ink = Color.FromBytes(245, 240, 255);
    private static readonly Color SoftInk = Color.FromBytes(190, 182, 222);
    private static readonly Color Accent = Color.FromBytes(255, 196, 84);

    private const float ContentScale = 0.86f;

    /// <summary>Makes the view object "LoadingView" under <paramref name="parent"/> with its six named children.</summary>
    public static LoadingView Build(SceneObject parent)
    {
        var view = Child(parent, "LoadingView");
        view.AddComponent<RectTransform>().Stretch();
        // The bar is 720 units wide, the whole canvas: the view draws a little smaller so the track's rounded ends and
        // the marker at 0% and 100% stay on screen; the background scales back up to fill the canvas.
        view.Transform.LocalScale = new Vector3(ContentScale, ContentScale, 1f);

        var background = Image(view, "background", GeneratedArt.VerticalGradient(Color.FromBytes(34, 22, 68), Color.FromBytes(12, 58, 86), "loading-background"));
        background.RectTransform.Stretch();
        background.Transform.LocalScale = new Vector3(1f / ContentScale, 1f / ContentScale, 1f);
        background.RaycastTarget = false;

        var title = Label(view, "title", "Vemo", 120, Ink, new Vector2(0f, 240f), new Vector2(680f, 160f));
        title.Alignment = TextAnchor.MiddleCenter;
        Label(view, "subtitle", "a board game for friends", 30, SoftInk, new Vector2(0f, 140f), new Vector2(680f, 50f));

        var track = Image(view, "track", GeneratedArt.RoundedBox(Color.FromBytes(255, 255, 255, 46), 14, "loading-track"));
        track.Type = ImageType.Sliced;
        Place(track.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, BarY), new Vector2(LoadingView.maxProWidth + 16f, BarHeight + 14f));

        var bar = Image(view, "pro_bar", GeneratedArt.RoundedBox(Accent, 12, "loading-bar"));
        bar.Type = ImageType.Sliced;
        Place(bar.RectTransform, new Vector2(0f, 0.5f), new Vector2(-LoadingView.maxProWidth / 2f, BarY), new Vector2(0f, BarHeight));

        var sheen = Image(view, "Image2", GeneratedArt.Sheen(Color.FromBytes(255, 255, 255, 150), "loading-sheen"));
        Place(sheen.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, BarY + BarHeight * 0.2f), new Vector2(LoadingView.maxProWidth, BarHeight * 0.45f));

        var marker = Image(view, "butterfly", GeneratedArt.GlowingDot(Color.FromBytes(255, 250, 230), Accent.WithAlpha(0.85f), 64, "loading-marker"));
        Place(marker.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-LoadingView.maxProWidth / 2f, BarY), new Vector2(72f, 72f));

        Label(view, "tip", string.Empty, 32, Ink, new Vector2(0f, BarY + 70f), new Vector2(700f, 50f));
        Label(view, "textper", string.Empty, 30, Accent, new Vector2(0f, BarY - 60f), new Vector2(300f, 46f));
        Label(view, "texttips", string.Empty, 24, SoftInk, new Vector2(0f, BarY - 110f), new Vector2(700f, 40f));

        return view.AddComponent<LoadingView>();
    }

    private static SceneObject Child(SceneObject parent, string name) => SceneObject.Create(name, parent);

    private static Image Image(SceneObject parent, string name, Sprite sprite)
    {
        var node = Child(parent, name);
        node.AddComponent<RectTransform>();
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    private static Text Label(SceneObject parent, string name, string value, int size, Color colour, Vector2 position, Vector2 box)
    {
        var node = Child(parent, name);
        var rect = node.AddComponent<RectTransform>();
        Place(rect, new Vector2(0.5f, 0.5f), position, box);
        var text = node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = colour;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    private static void Place(RectTransform rect, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
