/*
 * Tests the widgets directly from C#, on a headless canvas that the rig builds anew for each test.
 * Small helpers make a disc or a text object in a known size, so that the expected vertices and
 * line breaks can be worked out by hand. Widgets that do their work in the loop need a frame, or a
 * forced canvas update for meshes, between the change and the check. Others, such as the grey
 * switch and the base image, answer at once.
 */
using System.Numerics;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Rendering;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Ui;

public class WidgetTests : HostStaticsTest
{
    private readonly UiRig _rig = new();

    public override void Dispose()
    {
        // The rig, and the loop it owns, is disposed before the base class does its own cleaning
        // up.
        _rig.Dispose();
        base.Dispose();
    }

    [Fact]
    public void GreyReachesTheImagesOfActiveDescendantsAndOnlyChangesOnANewValue()
    {
        var root = UiRig.Rect(_rig.Canvas, "Panel", Vector2.Zero, new Vector2(100f, 100f)).SceneObject;
        var own = root.AddComponent<Image>();
        var child = UiRig.Rect(root, "Child", Vector2.Zero, Vector2.One).SceneObject.AddComponent<Image>();
        var hidden = UiRig.Rect(root, "Hidden", Vector2.Zero, Vector2.One).SceneObject;
        var hiddenImage = hidden.AddComponent<Image>();
        // An inactive child is passed over when grey is applied, so its material stays null below.
        hidden.SetActive(false);
        var gray = root.AddComponent<UIGray>();

        gray.isGray = true;
        Assert.Equal(Shader.GrayUiName, UIGray.grayMaterial.Shader.Name);
        Assert.Same(UIGray.grayMaterial, own.Material);
        Assert.Same(UIGray.grayMaterial, child.Material);
        Assert.Null(hiddenImage.Material);

        // A material set by hand shows whether the second assignment does anything: isGray is
        // already true, so the custom material survives.
        var custom = new Material(Shader.Find(Shader.DefaultUiName)!);
        child.Material = custom;
        gray.isGray = true;
        Assert.Same(custom, child.Material);

        // Turning grey off sets the materials to null; the custom one on the child is cleared too,
        // not kept.
        gray.SetGray(false);
        Assert.Null(own.Material);
        Assert.Null(child.Material);
        Assert.False(gray.isGray);
    }

    /// <summary>
    /// Sets the segment count before forcing the canvas update, which builds the mesh without
    /// running a frame.
    /// </summary>
    private CircleRawImage Disc(Vector2 size, int segments)
    {
        var disc = UiRig.Rect(_rig.Canvas, "Disc", Vector2.Zero, size).SceneObject.AddComponent<CircleRawImage>();
        disc.segments = segments;
        CanvasSystem.For(_rig.Driver.Loop).ForceUpdateCanvases();
        return disc;
    }

    [Fact]
    public void FourSegmentsMakeADiamondWithItsCornersOnTheAxes()
    {
        var disc = Disc(new Vector2(100f, 100f), 4);
        var v = disc.Mesh.Vertices;
        // Each segment has a quad of four vertices and there is one extra quad at the start: (4 +
        // 1) * 4 = 20 vertices, and 5 * 6 = 30 indices.
        Assert.Equal(20, v.Count);
        // The first quad is degenerate: from the centre to the first corner and back.
        Assert.Equal([Vector3.Zero, Vector3.Zero, Vector3.Zero], new[] { v[0].Position, v[2].Position, v[3].Position });
        // The rim runs from the left through the bottom, right and top, and the first corner is
        // repeated to close it. Quad q holds the previous corner, the new corner and then the
        // centre.
        var corners = new[] { new Vector2(-50f, 0f), new Vector2(0f, -50f), new Vector2(50f, 0f), new Vector2(0f, 50f), new Vector2(-50f, 0f) };
        for (var q = 1; q <= 4; q++)
        {
            Near(corners[q - 1], v[q * 4].Position);
            Near(corners[q], v[q * 4 + 1].Position);
            Assert.Equal(Vector3.Zero, v[q * 4 + 2].Position);
        }
        Assert.Equal(30, disc.Mesh.Indices.Count);
    }

    [Fact]
    public void ACentredSquareDiscHasHalfTheWidthAsRadiusAndSpansTheTexture()
    {
        var disc = Disc(new Vector2(100f, 100f), 36);
        var v = disc.Mesh.Vertices;
        Assert.Equal(37 * 4, v.Count);
        // Vertices at the centre are left out, since only those on the rim lie at the radius of
        // 50.
        Assert.All(v.Where(x => x.Position != Vector3.Zero), x => Assert.Equal(50f, new Vector2(x.Position.X, x.Position.Y).Length(), 0.001f));
        Assert.Equal(0f, v.Min(x => x.Uv.X), 0.001f);
        Assert.Equal(1f, v.Max(x => x.Uv.X), 0.001f);
        Assert.Equal(0f, v.Min(x => x.Uv.Y), 0.001f);
        Assert.Equal(1f, v.Max(x => x.Uv.Y), 0.001f);

        disc.segments = 8;
        // A thickness above the radius is cut down to it when the mesh is rebuilt: 500 becomes 60
        // / 2 = 30.
        disc.thickness = 500f;
        disc.RectTransform.SizeDelta = new Vector2(60f, 60f);
        CanvasSystem.For(_rig.Driver.Loop).ForceUpdateCanvases();
        Assert.Equal(9 * 4, disc.Mesh.VertexCount);
        Assert.Equal(30f, disc.thickness);
    }

    [Fact]
    public void ABillboardFacesTheMainCamera()
    {
        var eye = SceneObject.Create("Eye", null);
        eye.Transform.Position = new Vector3(0f, 0f, -10f);
        eye.AddComponent<Camera>();
        var sign = SceneObject.Create("Sign", null);
        sign.Transform.Position = new Vector3(10f, 0f, 0f);
        sign.AddComponent<Billboard>();
        _rig.Driver.Frame();
        var forward = Vector3.Transform(Vector3.UnitZ, sign.Transform.Rotation);
        // The wanted direction runs from the sign to the camera: (0, 0, -10) - (10, 0, 0) = (-10,
        // 0, -10), normalised.
        var wanted = Vector3.Normalize(new Vector3(-10f, 0f, -10f));
        Assert.True(Vector3.Distance(wanted, forward) < 1e-4f, $"facing {forward}");
    }

    private (SceneObject Obj, Text Text) TextObject(float width)
    {
        var obj = UiRig.Rect(_rig.Canvas, "Paragraph", Vector2.Zero, new Vector2(width, 400f)).SceneObject;
        var text = obj.AddComponent<Text>();
        // Size 20 gives ten units per character, so a width of 70 holds seven characters.
        text.FontSize = 20;
        return (obj, text);
    }

    [Fact]
    public void TheTextFixerShowsTheLinesOfEveryCallInOrderFirstWordsFirst()
    {
        // Ten units per character: three-letter words, two to a line.
        var (obj, text) = TextObject(70f);
        var fixer = obj.AddComponent<TextFixer>();
        // The fixer takes its text reversed and shows reversed lines, so the test reverses on the
        // way in and again on the way out. The lines of the second call follow those of the first,
        // and a closing line break leaves the empty last entry.
        fixer.SetEnterText(TextFixer.reverseString("aaa bbb ccc ddd"));
        fixer.SetEnterText(TextFixer.reverseString("eee") + "\n" + TextFixer.reverseString("fff ggg"));
        var lines = text.Value.Split('\n').Select(l => TextFixer.reverseString(l).Trim()).ToArray();
        Assert.Equal(["aaa bbb", "ccc ddd", "eee", "fff ggg", ""], lines);
    }

    [Fact]
    public void ArabicTextShapesWrapsAndForgetsArabicWhenEmptied()
    {
        var (obj, text) = TextObject(70f);
        var arabic = obj.AddComponent<ArabicText>();
        // Four two-letter words: "in" four times, two words to a line.
        arabic.Text = "\u0641\u064A \u0641\u064A \u0641\u064A\n\u0644\u0627";
        _rig.Driver.Frame();
        Assert.True(arabic.IsArabic);
        // Letters become their joined forms in visual order, right to left, and lam with alef
        // merges into one ligature. Two words and a space take 50 units; a third would need 80,
        // more than the 70 there are.
        Assert.Equal("\uFEF2\uFED3 \uFEF2\uFED3\n\uFEF2\uFED3\n\uFEFB", text.Value);

        // The next frame still sees the ancestors' changed flags from their creation.
        _rig.Driver.Frame();
        using var logs = new LogCapture();
        _rig.Driver.Frames(3);
        Assert.Empty(logs.Lines);
        // Moving an ancestor makes the widget log again, whereas the three still frames before
        // logged nothing.
        obj.Parent!.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        _rig.Driver.Frame();
        Assert.NotEmpty(logs.Lines);

        arabic.Text = string.Empty;
        _rig.Driver.Frame();
        Assert.Equal((string.Empty, false), (text.Value, arabic.IsArabic));
    }

    [Fact]
    public void ArabicTextFollowsItsInputField()
    {
        var (obj, text) = TextObject(300f);
        var input = SceneObject.Create("Input", _rig.Canvas).AddComponent<InputField>();
        var arabic = obj.AddComponent<ArabicText>();
        arabic.RefrenceInput = input;
        arabic.UseHinduNumbers = true;
        input.Text = "\u0639\u0627\u0645 7";
        _rig.Driver.Frame();
        // The digit 7 becomes its Arabic-Indic form and stands first because the line is in visual
        // order. Alef does not join to the letter after it, so meem keeps its isolated form.
        Assert.Equal("\u0667 \uFEE1\uFE8E\uFECB", text.Value);
    }

    [Fact]
    public void ABaseImageShowsItsOverrideSpriteAndSizesFromIt()
    {
        var image = UiRig.Rect(_rig.Canvas, "Base", Vector2.Zero, Vector2.One).SceneObject.AddComponent<BaseImage>();
        Assert.Same(Texture2D.WhiteTexture, image.mainTexture);
        Assert.Equal((0f, 1f), (image.preferredWidth, image.pixelsPerUnit));
        var small = Sprite.FromTexture(Texture2D.Filled(40, 20, Color32.White, "small"));
        var large = Sprite.FromTexture(Texture2D.Filled(80, 60, Color32.White, "large"), 200f);
        image.sprite = small;
        Assert.Same(small, image.overrideSprite);
        Assert.Equal((40f, 20f), (image.preferredWidth, image.preferredHeight));
        image.overrideSprite = large;
        Assert.Same(small, image.sprite);
        Assert.Same(large.Texture, image.MainTexture);
        // The override decides the size while sprite keeps the small one. Made with 200, it has 2
        // pixels per unit, so 80 × 60 pixels give 40 × 30.
        Assert.Equal((2f, 40f, 30f), (image.pixelsPerUnit, image.preferredWidth, image.preferredHeight));
        Assert.Equal((-1f, 0), (image.flexibleWidth, image.layoutPriority));
    }

    /// <summary>
    /// Compares x and y within 0.001, as the corners carry rounding errors; z is ignored.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 1e-3f, $"expected {expected}, found {actual}");
}
