using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vemo.Engine.Bundles;

/// <summary>
/// Every bundle of a build in build order, with its direct dependencies and content hash. Answers the full
/// (transitive) dependency list of a bundle, dependencies of dependencies first.
/// </summary>
public sealed class AssetBundleManifest
{
    private readonly List<ManifestBundle> _bundles;
    private readonly Dictionary<string, ManifestBundle> _byName;

    public AssetBundleManifest(IEnumerable<ManifestBundle> bundles)
    {
        _bundles = bundles.ToList();
        _byName = new Dictionary<string, ManifestBundle>(StringComparer.Ordinal);
        foreach (var bundle in _bundles)
        {
            if (!_byName.TryAdd(bundle.Name, bundle))
                throw new InvalidDataException($"manifest lists bundle {bundle.Name} twice");
        }
    }

    public IReadOnlyList<ManifestBundle> Bundles => _bundles;

    /// <summary>Every bundle path in build order.</summary>
    public string[] GetAllAssetBundles() => _bundles.Select(b => b.Name).ToArray();

    /// <summary>The bundles <paramref name="name"/> names itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string name) =>
        _byName.TryGetValue(name, out var bundle) ? bundle.Dependencies.ToArray() : [];

    /// <summary>Every bundle <paramref name="name"/> needs, each once, a bundle's own needs before it; never itself.</summary>
    public string[] GetAllDependencies(string name)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        Visit(name);
        return result.ToArray();

        void Visit(string current)
        {
            if (!_byName.TryGetValue(current, out var bundle))
                return;
            foreach (var dependency in bundle.Dependencies)
            {
                if (!seen.Add(dependency))
                    continue;
                Visit(dependency);
                result.Add(dependency);
            }
        }
    }

    /// <summary>The content hash of a bundle; <see cref="BundleFormat.ZeroHash"/> for an unknown one.</summary>
    public string GetAssetBundleHash(string name) =>
        _byName.TryGetValue(name, out var bundle) ? bundle.Hash : BundleFormat.ZeroHash;

    public string ToJson()
    {
        var list = new JsonArray();
        foreach (var bundle in _bundles)
        {
            list.Add(new JsonObject
            {
                ["name"] = bundle.Name,
                ["dependencies"] = new JsonArray(bundle.Dependencies.Select(d => (JsonNode?)JsonValue.Create(d)).ToArray()),
                ["hash"] = bundle.Hash,
            });
        }
        return new JsonObject { ["bundles"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Parses manifest text; <paramref name="source"/> names where it came from in errors.</summary>
    public static AssetBundleManifest Parse(string json, string source)
    {
        try
        {
            var root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("not a JSON object");
            var bundles = new List<ManifestBundle>();
            foreach (var node in root["bundles"] as JsonArray ?? throw new InvalidDataException("no bundles list"))
            {
                var item = node as JsonObject ?? throw new InvalidDataException("a bundle entry is not an object");
                var name = item["name"]?.GetValue<string>() ?? throw new InvalidDataException("a bundle entry has no name");
                var hash = item["hash"]?.GetValue<string>() ?? throw new InvalidDataException($"bundle {name} has no hash");
                if (hash.Length != 32 || !hash.All(char.IsAsciiHexDigit))
                    throw new InvalidDataException($"bundle {name} has hash '{hash}', not 32 hexadecimal digits");
                var dependencies = (item["dependencies"] as JsonArray ?? [])
                    .Select(d => d?.GetValue<string>() ?? throw new InvalidDataException($"bundle {name} lists an empty dependency"))
                    .ToList();
                bundles.Add(new ManifestBundle(name, dependencies, hash));
            }
            return new AssetBundleManifest(bundles);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"manifest of {source}: {e.Message}", e);
        }
    }
}
