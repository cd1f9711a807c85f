using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Bundles.Decoders;

/// <summary>
/// A material from <c>{ "shader": NAME, "mainTexture": ASSET PATH, "color": [r, g, b, a] }</c>; the texture is found
/// among the loaded bundles, so its bundle must be loaded first (it is a dependency).
/// </summary>
internal sealed class MaterialDecoder : IAssetDecoder
{
    public string AssetType => BundleFormat.AssetTypes.Material;

    public Type ResultType => typeof(Material);

    public object Decode(AssetDecodeContext context)
    {
        JsonObject json;
        try
        {
            json = JsonNode.Parse(Encoding.UTF8.GetString(context.ReadPayload())) as JsonObject
                ?? throw new InvalidDataException("not a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"material {context.AssetName} is not valid JSON: {e.Message}", e);
        }

        var shaderName = json["shader"]?.GetValue<string>() ?? Shader.DefaultUiName;
        var material = new Material(Shader.Find(shaderName) ?? Shader.Register(shaderName)) { Name = context.ShortName };
        if (json["mainTexture"]?.GetValue<string>() is { } texturePath)
            material.MainTexture = context.ResolveReference<Texture2D>(texturePath);
        if (json["color"] is JsonArray color)
        {
            if (color.Count != 4)
                throw new InvalidDataException($"material {context.AssetName}: color needs 4 numbers");
            material.Color = new Color(color[0]!.GetValue<float>(), color[1]!.GetValue<float>(), color[2]!.GetValue<float>(), color[3]!.GetValue<float>());
        }
        return material;
    }
}
