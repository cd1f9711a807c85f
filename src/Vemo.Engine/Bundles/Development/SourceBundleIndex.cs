using System.Text.Json.Nodes;
using Vemo.Engine.Bundles.Import;

namespace Vemo.Engine.Bundles.Development;

/// <summary>
/// The index of one bundle built from its source folder by the same rules the content builder applies: each
/// non-hidden file of a known kind is an asset keyed by its lower-cased asset path, images carry their sprite
/// metadata, and JSON assets name the asset paths they reference.
/// </summary>
internal sealed record SourceBundleIndex(BundleIndex Index, string Folder, IReadOnlyList<string> References)
{
    /// <param name="assetsFolder">The project's <c>Assets</c> folder.</param>
    /// <param name="location">The bundle's folder, or its one file for a file straight under a bundle root.</param>
    public static SourceBundleIndex Build(string bundleName, string assetsFolder, string location, bool withMetadata)
    {
        var isFile = File.Exists(location);
        var folder = isFile ? Path.GetDirectoryName(location)! : location;
        var files = isFile ? [location] : Directory.EnumerateFiles(location, "*", SearchOption.AllDirectories);
        var assets = new Dictionary<string, BundleAssetEntry>(StringComparer.Ordinal);
        var references = new List<string>();
        foreach (var file in files.Order(StringComparer.Ordinal))
        {
            var assetPath = "Assets/" + Path.GetRelativePath(assetsFolder, file).Replace('\\', '/');
            if (HiddenPaths.IsHidden(assetPath) || assetPath.EndsWith(AssetKinds.SpriteSidecarSuffix, StringComparison.OrdinalIgnoreCase))
                continue;
            var type = AssetKinds.Classify(assetPath)
                ?? throw new InvalidDataException($"{file}: unknown asset kind '{Path.GetExtension(file)}'");
            var key = assetPath.ToLowerInvariant();
            if (assets.ContainsKey(key))
                throw new InvalidDataException($"{file}: another asset path of bundle {bundleName} differs from it only in letter case");
            JsonObject? metadata = null;
            // Through its text, as a built bundle's index gives it: decoders read the numbers of parsed JSON.
            if (withMetadata && type == BundleFormat.AssetTypes.Texture2D)
            {
                using var image = File.OpenRead(file);
                metadata = (JsonObject)JsonNode.Parse(ImageImport.Metadata(file, image).ToJsonString())!;
            }
            if (AssetKinds.MayReference(type))
                references.AddRange(AssetReferences.In(AssetReferences.ReadJson(file)));
            assets[key] = new BundleAssetEntry(Path.GetRelativePath(folder, file).Replace('\\', '/'), type, metadata);
        }
        return new SourceBundleIndex(new BundleIndex(bundleName, assets), folder, references.Distinct(StringComparer.Ordinal).ToList());
    }
}
