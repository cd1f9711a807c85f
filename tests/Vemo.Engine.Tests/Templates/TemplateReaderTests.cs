/*
 * Checks that TemplateReader turns JSON into an inert template and rejects bad input with messages
 * that lead to the mistake. The good case reads Item with a small dictionary of assets, checks the
 * template itself, then instantiates it and checks the copy's references and settings. The bad
 * cases put one faulty component or document in front of the reader and look for the expected text
 * in a TemplateFormatException. Wrong component content is tested apart from a wrong document
 * header.
 */
using System.Numerics;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Templates;
using Vemo.Engine.Ui;

namespace Vemo.Engine.Tests.Templates;

public class TemplateReaderTests
{
    /// <summary>
    /// Mixes the accepted spellings: a component type by short or full name, and an enum by name
    /// (Sliced) or number (2). The scroll view refers to the id content, which is declared further
    /// down among the children, so references must also work ahead of their target.
    /// </summary>
    private const string Item = """
        {
          "format": "vemo.template",
          "version": 1,
          "root": {
            "name": "Item", "id": "item", "layer": 5,
            "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "sizeDelta": [200, 80] },
            "components": [
              { "type": "Image", "settings": { "color": "#FF000080", "sprite": { "asset": "Assets/AssetBundleRes/ui/common/frame.png" }, "type": "Sliced" } },
              { "type": "Vemo.Engine.Ui.ScrollView", "settings": { "content": { "ref": "content" }, "horizontal": false, "movementType": 2 } }
            ],
            "children": [
              { "name": "Content", "id": "content", "rect": { "sizeDelta": [200, 600] },
                "children": [
                  { "name": "Label", "active": false, "transform": { "localScale": [2, 2, 1] },
                    "components": [ { "type": "Text", "settings": { "value": "ok", "fontSize": 30, "alignment": "MiddleCenter", "enabled": false } } ] }
                ] }
            ]
          }
        }
        """;

    private sealed class Assets(Dictionary<string, object> items) : ITemplateAssetResolver
    {
        /// <summary>
        /// Returns null both for an unknown path and for an asset of the wrong type, so the reader
        /// sees the two cases alike.
        /// </summary>
        public object? Load(string assetPath, Type type) =>
            items.TryGetValue(assetPath, out var asset) && type.IsInstanceOfType(asset) ? asset : null;
    }

    [Fact]
    public void ReadsObjectsTransformsComponentSettingsAssetsAndReferences()
    {
        using var driver = new HeadlessDriver();
        var sprite = Sprite.FromTexture(Texture2D.Filled(4, 4, Color32.White, "frame"));
        var template = TemplateReader.Read(Item, "item.template.json",
            new Assets(new() { ["Assets/AssetBundleRes/ui/common/frame.png"] = sprite }));

        // A template belongs to no loop, even though a driver is running while it is read.
        Assert.Null(template.Loop);
        Assert.Equal(5, template.Layer);
        var image = template.GetComponent<Image>()!;
        Assert.Same(sprite, image.Sprite);
        Assert.Equal(ImageType.Sliced, image.Type);
        // The last two hex digits are the alpha: 80 in hex is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), image.Color);
        Assert.Equal(new Vector2(200f, 80f), ((RectTransform)template.Transform).SizeDelta);

        var instance = SceneObject.Instantiate(template);
        var view = instance.GetComponent<ScrollView>()!;
        // The JSON names an object by id, but the setting receives that object's transform. After
        // instantiation it must be the instance's own child and not the template's.
        Assert.Same(instance.FindChild("Content")!.Transform, view.Content);
        // The template gives this as the number 2, which must land on the matching enum member.
        Assert.Equal(MovementType.Clamped, view.MovementType);
        var label = instance.FindChild("Content/Label")!;
        Assert.False(label.ActiveSelf);
        Assert.Equal(new Vector3(2f, 2f, 1f), label.Transform.LocalScale);
        var text = label.GetComponent<Text>()!;
        // Compared as one tuple, so a failure shows the four values together.
        Assert.Equal(("ok", 30, TextAnchor.MiddleCenter, false), (text.Value, text.FontSize, text.Alignment, text.Enabled));
    }

    /// <summary>
    /// Each case pairs a single faulty component with the part of the message that names the fault:
    /// the type, the setting, the value, the asset or the id.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "NoSuchWidget"}""", "object 'Item': unknown component type 'NoSuchWidget'")]
    [InlineData("""{"type": "Image", "settings": {"colour": "#fff"}}""", "component 'Image' has no setting 'colour'")]
    [InlineData("""{"type": "Image", "settings": {"color": "red"}}""", "Image.Color: colour 'red' is not #RRGGBB")]
    [InlineData("""{"type": "Image", "settings": {"sprite": {"asset": "Assets/missing.png"}}}""", "asset 'Assets/missing.png' (Sprite) was not found")]
    [InlineData("""{"type": "ScrollView", "settings": {"content": {"ref": "nowhere"}}}""", "no object or component has id 'nowhere'")]
    public void BadTemplatesNameWhatAndWhere(string component, string expected)
    {
        // The component goes into the components array; the closing text ends that array, the root
        // object and the document.
        var json = """{"format": "vemo.template", "version": 1, "root": {"name": "Item", "components": [""" + component + "]}}";
        // The resolver holds no assets, so the sprite case fails at the lookup.
        var error = Assert.Throws<TemplateFormatException>(() => TemplateReader.Read(json, "bad.template.json", new Assets(new())));
        // The prefix carries the name passed to Read, which tells the user which template is at
        // fault.
        Assert.StartsWith("template 'bad.template.json': ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// From top to bottom the cases get one step further: not JSON at all, a foreign format, an
    /// unsupported version, and a root without a name.
    /// </summary>
    [Theory]
    [InlineData("not json", "is not valid JSON")]
    [InlineData("""{"format": "other", "version": 1, "root": {}}""", "format is 'other'")]
    [InlineData("""{"format": "vemo.template", "version": 9, "root": {}}""", "format version 9 is not supported")]
    [InlineData("""{"format": "vemo.template", "version": 1, "root": {"children": []}}""", "has no name")]
    public void BadDocumentsAreRejected(string json, string expected)
    {
        var error = Assert.Throws<TemplateFormatException>(() => TemplateReader.Read(json, "t.json"));
        Assert.Contains(expected, error.Message);
    }
}
