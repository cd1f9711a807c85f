/*
 * Builds a single canvas that shows the engine's UI features side by side, with textures and a
 * beep computed in code. Build sets up the root, its audio listener and the images, then passes
 * the root to one method per larger part. These all create their objects through a short chain:
 * UiRect makes a positioned rectangle, Add puts a component on it, and Panel and Label set that
 * component up. Once built, the scene's own code runs again only when the button is clicked and
 * ClickSound plays its clip.
 */
using System.Numerics;
using Vemo.Content.Generation;
using Vemo.Engine;
using Vemo.Engine.Assets;
using Vemo.Engine.Audio;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Skeleton;
using Vemo.Engine.Ui;
using Canvas = Vemo.Engine.Ui.Canvas;

namespace Vemo.Desktop;

/// <summary>
/// The developer scene <c>--scene ui-showcase</c>: images, a nine-slice frame, nested masks, a long scroll list, an
/// input field, a grey image, English and Arabic text, and a button that plays a sound where it is clicked. The art
/// is drawn in code so the scene needs no content.
/// </summary>
public static class UiShowcaseScene
{
    public const string Name = "ui-showcase";

    public static readonly Color Background = Color.FromBytes(0x1B, 0x22, 0x30);
    public static readonly Color FrameBorder = Color.FromBytes(0xF2, 0xB1, 0x34);
    public static readonly Color OuterMaskColor = Color.FromBytes(0x2E, 0x7D, 0x32);
    public static readonly Color InnerMaskColor = Color.FromBytes(0x15, 0x65, 0xC0);
    public static readonly Color ClippedColor = Color.FromBytes(0xE5, 0x39, 0x35);
    public static readonly Color RowEven = Color.FromBytes(0x37, 0x47, 0x4F);
    public static readonly Color RowOdd = Color.FromBytes(0x45, 0x5A, 0x64);
    public static readonly Color Picture = Color.FromBytes(0xE9, 0x1E, 0x63);

    /// <summary>Canvas-space centres of the parts, for tests that look at the picture.</summary>
    public static readonly Vector2 PicturePosition = new(-240f, 380f);
    public static readonly Vector2 FramePosition = new(0f, 380f);
    public static readonly Vector2 GreyPosition = new(240f, 380f);
    public static readonly Vector2 MasksPosition = new(0f, 170f);
    public static readonly Vector2 ListPosition = new(0f, -190f);
    /// <summary>
    /// Unlike the centres above, this is the bottom middle of the cup: BuildDiceCup sets the pivot
    /// to (0.5, 0), so the 200-high rectangle extends upwards from here.
    /// </summary>
    public static readonly Vector2 DiceCupPosition = new(-290f, 95f);

    public static void Build(EngineLoop loop)
    {
        EventSystem.For(loop);
        var root = new SceneObject("UICanvas");
        root.AddComponent<Canvas>();
        // Clicked sounds are placed in the scene, so the listener sits on the root to give them a
        // point to be heard from.
        root.AddComponent<AudioListener>();
        var background = Panel(root, "Background", Vector2.Zero, new Vector2(720f, 1280f), Background);
        background.RaycastTarget = false;

        Label(root, "Title", new Vector2(0f, 580f), new Vector2(680f, 70f), "Vemo UI showcase", 44, Color.White);
        // Arabic already in presentation forms and visual order: "مرحبا بالعالم" (hello, world).
        Label(root, "Arabic", new Vector2(0f, 505f), new Vector2(680f, 60f),
            "\uFEE2\uFEDF\uFE8E\uFECC\uFEDF\uFE8E\uFE91 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3", 38, Color.FromBytes(0xB3, 0xE5, 0xFC));

        // The plain and the grey image share this one sprite, so the difference between them on
        // screen comes from the grey image's material alone.
        var picture = MakePicture();
        var plain = Add<Image>(root, "Picture", PicturePosition, new Vector2(180f, 180f));
        plain.Sprite = picture;
        var frame = Add<Image>(root, "NineSlice", FramePosition, new Vector2(200f, 120f));
        frame.Sprite = MakeFrame();
        // Slicing keeps the border at its own thickness while the middle stretches; a plain
        // stretch of the square texture to 200 by 120 would distort the frame.
        frame.Type = ImageType.Sliced;
        var grey = Add<Image>(root, "Grey", GreyPosition, new Vector2(180f, 180f));
        grey.Sprite = picture;
        grey.Material = new Material(Shader.Find(Shader.GrayUiName)!);

        BuildMasks(root);
        BuildDiceCup(root);
        BuildList(root);
        BuildInput(root);
        BuildButton(root);
    }

    /// <summary>
    /// Each mask clips what lies beneath it, so the visible area is the overlap of both. Measured
    /// from the outer centre, the outer mask spans x -210 to 210 and the inner one -30 to 270; the
    /// 600-wide strip therefore shows only from -30 to 210.
    /// </summary>
    private static void BuildMasks(SceneObject root)
    {
        var outer = Panel(root, "OuterMask", MasksPosition, new Vector2(420f, 160f), OuterMaskColor);
        outer.SceneObject.AddComponent<Mask>();
        var inner = Panel(outer.SceneObject, "InnerMask", new Vector2(120f, 0f), new Vector2(300f, 100f), InnerMaskColor);
        inner.SceneObject.AddComponent<Mask>();
        // Wider than both masks: only the part inside both shows.
        Panel(inner.SceneObject, "Clipped", new Vector2(0f, 0f), new Vector2(600f, 60f), ClippedColor);
    }

    private static void BuildList(SceneObject root)
    {
        var view = Panel(root, "List", ListPosition, new Vector2(600f, 420f), Color.Black);
        view.SceneObject.AddComponent<Mask>();
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        const int rows = 60;
        const float rowHeight = 70f;
        // The content is 60 * 70 = 4200 high in a viewport of 420, so six rows fit at a time.
        var content = UiRect(view.SceneObject, "Content", Vector2.Zero, new Vector2(600f, rows * rowHeight));
        // Anchoring and pivoting at the top middle lines the content's top edge up with the
        // viewport's at position zero. With a centred pivot the list would open in its middle.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        scroll.Content = content;
        for (var i = 0; i < rows; i++)
        {
            // Rows are 4 units shorter than their pitch, which leaves a thin strip of the black
            // viewport between them.
            var row = Panel(content.SceneObject, $"Row{i:00}", Vector2.Zero, new Vector2(600f, rowHeight - 4f), i % 2 == 0 ? RowEven : RowOdd);
            row.RectTransform.AnchorMin = row.RectTransform.AnchorMax = row.RectTransform.Pivot = new Vector2(0.5f, 1f);
            // With the pivot at its top, row i starts 70 * i below the content's top: the last
            // one, i = 59, starts at -4130 and ends at -4196, inside the 4200.
            row.RectTransform.AnchoredPosition = new Vector2(0f, -i * rowHeight);
            // Moved 20 to the left and 520 wide, the label spans -280 to 240 in a row that starts
            // at -300, so its text is indented by 20.
            var label = Label(row.SceneObject, "Label", new Vector2(-20f, 0f), new Vector2(520f, rowHeight - 4f), $"Row {i + 1} of {rows}", 30, Color.White);
            label.Alignment = TextAnchor.MiddleLeft;
        }
    }

    private static void BuildInput(SceneObject root)
    {
        var box = Panel(root, "Input", new Vector2(0f, -470f), new Vector2(520f, 72f), Color.White);
        var field = box.SceneObject.AddComponent<InputField>();
        var text = Label(box.SceneObject, "Text", Vector2.Zero, new Vector2(490f, 60f), string.Empty, 32, Color.Black);
        text.Alignment = TextAnchor.MiddleLeft;
        // Text and placeholder cover most of the box, so both ignore raycasts and leave the
        // pointer to the box, which holds the InputField.
        text.RaycastTarget = false;
        var hint = Label(box.SceneObject, "Placeholder", Vector2.Zero, new Vector2(490f, 60f), "Type here…", 32, Color.FromBytes(0x90, 0x90, 0x90));
        hint.Alignment = TextAnchor.MiddleLeft;
        hint.RaycastTarget = false;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = 40;
    }

    /// <summary>The sample skeleton, made by the content generator, shaking its dice in a loop beside the masks.</summary>
    private static void BuildDiceCup(SceneObject root)
    {
        var data = SkeletonDataReader.Read(DiceCupSkeleton.Json(), DiceCupSkeleton.Name + ".skeleton.json");
        data.Atlas = Texture2D.Decode(DiceCupSkeleton.Atlas(), DiceCupSkeleton.Name);
        var rect = UiRect(root, "DiceCup", DiceCupPosition, new Vector2(130f, 200f));
        rect.Pivot = new Vector2(0.5f, 0f);
        var cup = rect.SceneObject.AddComponent<UiSkeleton>();
        cup.RaycastTarget = false;
        cup.SkeletonData = data;
        // The order matters: the atlas goes into the data and the data onto the component before
        // Initialize, and the animation state is used only after it.
        cup.Initialize(true);
        cup.AnimationState!.SetAnimation(0, "shake", true);
    }

    private static void BuildButton(SceneObject root)
    {
        var button = Panel(root, "SoundButton", new Vector2(0f, -575f), new Vector2(300f, 76f), FrameBorder);
        // The clip is computed once here and reused for every click. The handler sits on the panel
        // itself, so the label on top must not take the raycast.
        button.SceneObject.AddComponent<ClickSound>().Clip = MakeBeep();
        var label = Label(button.SceneObject, "Label", Vector2.Zero, new Vector2(280f, 70f), "Play a sound", 32, Color.FromBytes(0x15, 0x1A, 0x24));
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
    }

    /// <summary>
    /// Leaves the anchors and pivot at their defaults; callers that need others, such as the list
    /// and the dice cup, set them on the returned rectangle.
    /// </summary>
    private static RectTransform UiRect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.Create(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    private static T Add<T>(SceneObject parent, string name, Vector2 position, Vector2 size) where T : Component, new() =>
        UiRect(parent, name, position, size).SceneObject.AddComponent<T>();

    private static Image Panel(SceneObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var image = Add<Image>(parent, name, position, size);
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Leaves RaycastTarget as the component has it, unlike ScenePanel.Label, so labels lying on
    /// the input box and the button are switched off by their callers.
    /// </summary>
    private static Text Label(SceneObject parent, string name, Vector2 position, Vector2 size, string value, int fontSize, Color color)
    {
        var text = Add<Text>(parent, name, position, size);
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }

    /// <summary>A pink disc on a light square with a dark diagonal, so colour and grey versions are easy to tell apart.</summary>
    private static Sprite MakePicture()
    {
        const int size = 64;
        var texture = new Texture2D(size, size) { Name = "showcase-picture" };
        var pink = (Color32)Picture;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The half pixel measures from pixel centres: columns 31 and 32 lie at -0.5 and
                // 0.5, so the disc is symmetrical. Its radius is 64 * 0.36, about 23 pixels.
                var d = new Vector2(x - size / 2f + 0.5f, y - size / 2f + 0.5f).Length();
                var c = d < size * 0.36f ? pink : new Color32(0xFF, 0xF3, 0xE0, 255);
                // Tested last so that the diagonal covers both disc and background; differences of
                // -2 to 2 make it five pixels wide in a row.
                if (Math.Abs(x - y) < 3)
                    c = new Color32(0x26, 0x32, 0x38, 255);
                texture.SetPixel(x, y, c);
            }
        }
        texture.Apply();
        return Sprite.FromTexture(texture);
    }

    /// <summary>A 30 × 30 frame with a 10-pixel border, drawn as a nine-slice.</summary>
    private static Sprite MakeFrame()
    {
        var texture = Texture2D.Filled(30, 30, FrameBorder, "showcase-frame");
        // Only pixels 10 to 19 on both axes are repainted, leaving 10 of border colour on every
        // side. The border given to the sprite below must match that width, or the slices would
        // cut through the wrong pixels.
        for (var y = 10; y < 20; y++)
        {
            for (var x = 10; x < 20; x++)
                texture.SetPixel(x, y, new Color32(0x26, 0x32, 0x38, 255));
        }
        texture.Apply();
        return Sprite.FromTexture(texture, 100f, new Vector4(10f, 10f, 10f, 10f));
    }

    /// <summary>A short decaying 660 Hz tone.</summary>
    private static AudioClip MakeBeep()
    {
        const int rate = 22050;
        // A fifth of a second: 22050 / 5 = 4410 samples.
        var samples = new float[rate / 5];
        // The sine peaks at 0.4 of full scale and is multiplied by a factor falling in a straight
        // line from 1 to 1/4410, so the tone fades out instead of breaking off.
        for (var i = 0; i < samples.Length; i++)
            samples[i] = MathF.Sin(2f * MathF.PI * 660f * i / rate) * 0.4f * (1f - (float)i / samples.Length);
        return AudioClip.Create("beep", samples, 1, rate);
    }

    /// <summary>
    /// Plays its clip at the clicked object's position, heard from the listener at the canvas centre; the distances
    /// are in layout units, so anything on the canvas is loud and panned by where it is.
    /// </summary>
    private sealed class ClickSound : Behaviour, IPointerClickHandler
    {
        public AudioClip? Clip { get; set; }

        /// <summary>
        /// Without a clip a click does nothing. The sound comes from the object's own position, not
        /// from the pointer's. A corner of the 720 by 1280 canvas is about 734 from its centre,
        /// well within the maximum distance.
        /// </summary>
        public void OnPointerClick(PointerEventData eventData)
        {
            if (Clip is not null)
                AudioSource.PlayClipAtPoint(Clip, Transform.Position, 1f, minDistance: 400f, maxDistance: 2000f);
        }
    }
}
