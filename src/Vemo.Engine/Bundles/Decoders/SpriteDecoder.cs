using System.Numerics;
using System.Text.Json.Nodes;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Bundles.Decoders;

/// <summary>
/// The sprite of an image asset: it shares the image's texture object and takes rect, pivot, pixels per unit and
/// border (left, bottom, right, top) from the asset's "sprite" metadata; the whole image, centred, without it.
/// </summary>
internal sealed class SpriteDecoder : IAssetDecoder
{
    public string AssetType => BundleFormat.AssetTypes.Texture2D;

    public Type ResultType => typeof(Sprite);

    public object Decode(AssetDecodeContext context)
    {
        var texture = context.LoadSibling<Texture2D>(context.AssetName)
            ?? throw new InvalidDataException($"asset {context.AssetName} has no texture for its sprite");
        if (context.Metadata?["sprite"] is not JsonObject meta)
            return Sprite.FromTexture(texture);

        var rect = Floats(meta, "rect", 4, context) ?? [0, 0, texture.Width, texture.Height];
        var pivot = Floats(meta, "pivot", 2, context) ?? [0.5f, 0.5f];
        var border = Floats(meta, "border", 4, context) ?? [0, 0, 0, 0];
        var pixelsPerUnit = meta["pixelsPerUnit"]?.GetValue<float>() ?? 100f;
        return new Sprite(texture, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), pixelsPerUnit,
            new Vector4(border[0], border[1], border[2], border[3])) { Name = texture.Name };
    }

    private static float[]? Floats(JsonObject meta, string name, int count, AssetDecodeContext context)
    {
        if (meta[name] is not JsonArray array)
            return null;
        if (array.Count != count)
            throw new InvalidDataException($"asset {context.AssetName}: sprite {name} needs {count} numbers");
        return array.Select(n => n?.GetValue<float>() ?? 0f).ToArray();
    }
}
