using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vemo.Engine.Bundles.Import;

/// <summary>
/// The asset paths a JSON asset (template, material, skeleton, timeline) names: every string value starting with
/// <c>Assets/AssetBundleRes/</c>. The bundles holding them are the dependencies of the asset's bundle.
/// </summary>
public static class AssetReferences
{
    public const string Prefix = "Assets/AssetBundleRes/";

    /// <summary>Parses a JSON asset file, comments allowed; broken JSON throws naming the file.</summary>
    public static JsonNode? ReadJson(string file)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>Every distinct asset path in the JSON, in document order.</summary>
    public static List<string> In(JsonNode? root)
    {
        var found = new List<string>();
        Collect(root, found);
        return found.Distinct(StringComparer.Ordinal).ToList();
    }

    private static void Collect(JsonNode? node, List<string> found)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, child) in obj)
                    Collect(child, found);
                break;
            case JsonArray array:
                foreach (var child in array)
                    Collect(child, found);
                break;
            case JsonValue value when value.TryGetValue<string>(out var text) && text.StartsWith(Prefix, StringComparison.Ordinal):
                found.Add(text);
                break;
        }
    }
}
