/*
 * Fills one canvas with small widget demos, each built by its own method from the shared
 * ScenePanel pieces. Build makes the root first and hands it to every builder, which adds a widget
 * and a caption placed relative to one of the public positions. From then on the builders' pointer
 * callbacks change the scene: they capture the objects they act on, so the class itself holds no
 * changing state.
 */
using System.Numerics;
using Vemo.Engine;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Rendering;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using VemoApp;

namespace Vemo.Desktop.Scenes;

/// <summary>
/// The developer scene <c>--scene widgets</c>: a group greyed out (click it to switch), textured discs of 36 and 6
/// segments, a billboard that turns to face a camera you drag, a base image whose override sprite a click switches,
/// a right-to-left text laid out line by line, and two Arabic paragraphs shaped and joined right to left.
/// </summary>
public static class WidgetsScene
{
    public const string Name = "widgets";

    /// <summary>
    /// Canvas-space centres, y upwards, with zero at the middle of the 720 by 1280 background.
    /// Captions are offset from these, so moving a position moves the widget and its caption
    /// together.
    /// </summary>
    public static readonly Vector2 GreyPosition = new(-210f, 410f);
    public static readonly Vector2 DiscPosition = new(50f, 410f);
    public static readonly Vector2 HexagonPosition = new(240f, 410f);
    public static readonly Vector2 BillboardPosition = new(-170f, 170f);
    public static readonly Vector2 EyePosition = new(60f, 170f);
    public static readonly Vector2 BaseImagePosition = new(240f, 170f);
    public static readonly Vector2 FixerPosition = new(0f, -60f);
    public static readonly Vector2 ArabicPosition = new(0f, -350f);

    public static readonly Color Red = Color.FromBytes(0xE5, 0x39, 0x35);
    public static readonly Color Green = Color.FromBytes(0x43, 0xA0, 0x47);
    public static readonly Color Sky = Color.FromBytes(0x4F, 0xC3, 0xF7);
    public static readonly Color Paper = Color.FromBytes(0xFF, 0xF8, 0xE1);
    public static readonly Color Dark = Color.FromBytes(0x26, 0x32, 0x38);

    /// <summary>Two paragraphs of Arabic in reading order, with a number.</summary>
    public const string ArabicParagraphs =
        "مرحبا بكم في فيمو، لعبة الطاولة التي تلعبها مع أصدقائك على الهاتف.\n" +
        "اسحب القائمة للأعلى أو للأسفل، ثم اضغط على الزر لتبدأ الجولة 3.";

    /// <summary>A sentence for the line-by-line layout, shaped into drawing order before it is given to the fixer.</summary>
    public const string FixerSentence = "هذا نص طويل يلتف على عدة أسطر ويقرأ من اليمين إلى اليسار في كل سطر.";

    public static void Build(EngineLoop loop)
    {
        var root = ScenePanel.Canvas(loop, "Small widgets", "Click the grey group or the base image; drag the eye.");
        BuildGrey(root);
        BuildDiscs(root);
        BuildBillboard(root);
        BuildBaseImage(root);
        BuildFixer(root);
        BuildArabic(root);
    }

    /// <summary>
    /// Offsets run from centre to centre: the grey group is 150 high, so a 30-high caption at -100
    /// spans 85 to 115 below the group's centre and leaves a gap of 10 under its edge.
    /// </summary>
    private static void Caption(SceneObject root, Vector2 at, string text) =>
        ScenePanel.Label(root, "Caption", at, new Vector2(240f, 30f), text, 20, ScenePanel.Soft);

    private static void BuildGrey(SceneObject root)
    {
        var group = ScenePanel.Panel(root, "GreyGroup", GreyPosition, new Vector2(250f, 150f), Paper);
        // Both squares ignore raycasts so that a click on them is left to the group panel, which
        // carries the click handler.
        ScenePanel.Panel(group.SceneObject, "RedSquare", new Vector2(-60f, 0f), new Vector2(100f, 100f), Red).RaycastTarget = false;
        ScenePanel.Panel(group.SceneObject, "GreenSquare", new Vector2(60f, 0f), new Vector2(100f, 100f), Green).RaycastTarget = false;
        var gray = group.SceneObject.AddComponent<UIGray>();
        gray.isGray = true;
        UIHelper.BindClickEvent(group.SceneObject, (_, _, _) => gray.isGray = !gray.isGray);
        Caption(root, GreyPosition + new Vector2(0f, -100f), "UIGray (click)");
    }

    private static void BuildDiscs(SceneObject root)
    {
        // Truncating x * 8 and y * 8 gives a cell from 0 to 7 on each axis, and the parity of
        // their sum picks the colour. Pixel (8, 0) has x = 8.5 / 64, which is cell 1; 1 + 0 is
        // odd, so it is dark blue.
        var pattern = ScenePanel.Drawn("disc-pattern", 64, (x, y) =>
            ((int)(x * 8f) + (int)(y * 8f)) % 2 == 0 ? (Color32)Sky : new Color32(0x01, 0x57, 0x9B, 255));
        var disc = ScenePanel.Rect(root, "Disc", DiscPosition, new Vector2(150f, 150f)).SceneObject.AddComponent<CircleRawImage>();
        disc.Texture = pattern;
        var hexagon = ScenePanel.Rect(root, "Hexagon", HexagonPosition, new Vector2(150f, 150f)).SceneObject.AddComponent<CircleRawImage>();
        hexagon.Texture = pattern;
        // Only the hexagon sets its segment count; the disc keeps the component's default, which
        // its caption repeats as fixed text.
        hexagon.segments = 6;
        Caption(root, DiscPosition + new Vector2(0f, -100f), "36 segments");
        Caption(root, HexagonPosition + new Vector2(0f, -100f), "6 segments");
    }

    private static void BuildBillboard(SceneObject root)
    {
        var sign = ScenePanel.Panel(root, "Billboard", BillboardPosition, new Vector2(200f, 130f), Sky);
        ScenePanel.Label(sign.SceneObject, "Label", Vector2.Zero, new Vector2(190f, 120f), "faces the eye", 26, Dark);
        sign.SceneObject.AddComponent<Billboard>();
        sign.RaycastTarget = false;

        // The eye is the camera: it stands in front of the canvas, and dragging it moves it sideways.
        var eye = ScenePanel.Panel(root, "Eye", EyePosition, new Vector2(80f, 80f), ScenePanel.Accent);
        ScenePanel.Label(eye.SceneObject, "Label", Vector2.Zero, new Vector2(80f, 80f), "eye", 24, ScenePanel.Ink);
        var camera = SceneObject.Create("Camera", root);
        camera.Transform.LocalPosition = new Vector3(EyePosition, 600f);
        camera.AddComponent<Camera>();
        var canvas = root.GetComponent<Vemo.Engine.Ui.Canvas>()!;
        // Pointer coordinates arrive in screen space and must be converted by the canvas first.
        // Marker and camera then get the same x and y, so the marker shows where the camera is.
        // The height stays fixed and x is clamped: canvas point (400, 90) gives (330, 170).
        UIHelper.BindDragEvent(eye.SceneObject, (go, x, y) =>
        {
            var point = canvas.ScreenToCanvas(new Vector2(x, y));
            var at = new Vector2(Math.Clamp(point.X, -330f, 330f), EyePosition.Y);
            eye.RectTransform.AnchoredPosition = at;
            camera.Transform.LocalPosition = new Vector3(at, 600f);
        });
        Caption(root, BillboardPosition + new Vector2(0f, -90f), "Billboard (drag the eye)");
    }

    private static void BuildBaseImage(SceneObject root)
    {
        // Comparing the squared distance with 0.16 draws a disc of radius 0.4, about 13 of the 32
        // pixels; the next sprite sums the two axis distances instead, which draws a diamond.
        var plain = Sprite.FromTexture(ScenePanel.Drawn("base-plain", 32, (x, y) => (x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f) < 0.16f ? (Color32)Green : (Color32)Paper));
        var other = Sprite.FromTexture(ScenePanel.Drawn("base-override", 32, (x, y) => MathF.Abs(x - 0.5f) + MathF.Abs(y - 0.5f) < 0.4f ? (Color32)Red : (Color32)Paper));
        var image = ScenePanel.Rect(root, "BaseImage", BaseImagePosition, new Vector2(130f, 130f)).SceneObject.AddComponent<BaseImage>();
        image.sprite = plain;
        // No flag is kept: the click reads overrideSprite, sets the other sprite while that reads
        // as the plain one, and otherwise clears the override. The switch therefore relies on
        // overrideSprite reading back the base sprite when no override is set.
        UIHelper.BindClickEvent(image.SceneObject, (_, _, _) => image.overrideSprite = image.overrideSprite == plain ? other : null);
        Caption(root, BaseImagePosition + new Vector2(0f, -90f), "BaseImage (click)");
    }

    private static void BuildFixer(SceneObject root)
    {
        ScenePanel.Panel(root, "FixerBox", FixerPosition, new Vector2(660f, 120f), Dark).RaycastTarget = false;
        var text = ScenePanel.Label(root, "Fixer", FixerPosition, new Vector2(620f, 100f), string.Empty, 28, Color.White, TextAnchor.UpperRight);
        // TextFixer is given text that ArabicShaper has already shaped, whereas the ArabicText
        // component in BuildArabic is given its paragraphs unshaped, in reading order.
        text.SceneObject.AddComponent<TextFixer>().SetEnterText(ArabicShaper.Fix(FixerSentence));
        Caption(root, FixerPosition + new Vector2(0f, 80f), "TextFixer: line by line");
    }

    private static void BuildArabic(SceneObject root)
    {
        ScenePanel.Panel(root, "ArabicBox", ArabicPosition, new Vector2(660f, 300f), Paper).RaycastTarget = false;
        var text = ScenePanel.Label(root, "Arabic", ArabicPosition, new Vector2(620f, 270f), string.Empty, 32, Dark, TextAnchor.UpperRight);
        text.LineSpacing = 1.15f;
        text.SceneObject.AddComponent<ArabicText>().Text = ArabicParagraphs;
        Caption(root, ArabicPosition + new Vector2(0f, 170f), "ArabicText: two paragraphs");
    }
}
