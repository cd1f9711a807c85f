using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vemo.Engine.Bundles;

/// <summary>
/// The <c>bundle.json</c> of a bundle archive: its name, format version and assets keyed by lower-cased asset path.
/// Written by the content builder, read when a bundle opens.
/// </summary>
public sealed class BundleIndex
{
    public BundleIndex(string name, IReadOnlyDictionary<string, BundleAssetEntry> assets)
    {
        Name = name;
        Assets = assets;
    }

    public string Name { get; }

    public IReadOnlyDictionary<string, BundleAssetEntry> Assets { get; }

    /// <summary>Index text with assets in ordinal order, so equal content gives equal bytes.</summary>
    public string ToJson()
    {
        var assets = new JsonObject();
        foreach (var (path, entry) in Assets.OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            var item = new JsonObject { ["entry"] = entry.Entry, ["type"] = entry.Type };
            if (entry.Metadata is not null)
                item["metadata"] = entry.Metadata.DeepClone();
            assets[path] = item;
        }
        var root = new JsonObject { ["name"] = Name, ["formatVersion"] = BundleFormat.FormatVersion, ["assets"] = assets };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Parses index text; <paramref name="source"/> names the bundle in errors.</summary>
    public static BundleIndex Parse(string json, string source)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("not a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"bundle {source}: {BundleFormat.IndexEntryName} is not valid JSON: {e.Message}", e);
        }

        try
        {
            return FromJson(root, source);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            // A value of the wrong kind, or a key given twice.
            throw new InvalidDataException($"bundle {source}: {BundleFormat.IndexEntryName} is malformed: {e.Message}", e);
        }
    }

    private static BundleIndex FromJson(JsonObject root, string source)
    {
        var version = root["formatVersion"]?.GetValue<int>() ?? 0;
        if (version != BundleFormat.FormatVersion)
            throw new InvalidDataException($"bundle {source}: format version {version} is not {BundleFormat.FormatVersion}");
        var name = root["name"]?.GetValue<string>() ?? throw new InvalidDataException($"bundle {source}: {BundleFormat.IndexEntryName} has no name");
        var assets = new Dictionary<string, BundleAssetEntry>(StringComparer.Ordinal);
        if (root["assets"] is JsonObject items)
        {
            foreach (var (path, node) in items)
            {
                if (node is not JsonObject item || item["entry"]?.GetValue<string>() is not { } entry || item["type"]?.GetValue<string>() is not { } type)
                    throw new InvalidDataException($"bundle {source}: asset {path} lacks its entry or type");
                assets[path.ToLowerInvariant()] = new BundleAssetEntry(entry, type, item["metadata"]?.DeepClone() as JsonObject);
            }
        }
        return new BundleIndex(name, assets);
    }
}
