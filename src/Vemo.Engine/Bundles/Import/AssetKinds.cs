namespace Vemo.Engine.Bundles.Import;

/// <summary>The stored asset type of a source file, by its name.</summary>
public static class AssetKinds
{
    /// <summary>Sidecar files that describe another asset and are not assets themselves.</summary>
    public const string SpriteSidecarSuffix = ".sprite.json";

    private static readonly (string Suffix, string Type)[] Suffixes =
    [
        (".template.json", BundleFormat.AssetTypes.Template),
        (".material.json", BundleFormat.AssetTypes.Material),
        (".skeleton.json", BundleFormat.AssetTypes.SkeletonData),
        (".timeline.json", BundleFormat.AssetTypes.Timeline),
        (".png", BundleFormat.AssetTypes.Texture2D),
        (".jpg", BundleFormat.AssetTypes.Texture2D),
        (".jpeg", BundleFormat.AssetTypes.Texture2D),
        (".wav", BundleFormat.AssetTypes.AudioClip),
        (".ogg", BundleFormat.AssetTypes.AudioClip),
        (".txt", BundleFormat.AssetTypes.TextAsset),
        (".json", BundleFormat.AssetTypes.TextAsset),
        (".bytes", BundleFormat.AssetTypes.TextAsset),
        (".csv", BundleFormat.AssetTypes.TextAsset),
        (".xml", BundleFormat.AssetTypes.TextAsset),
        (".atlas", BundleFormat.AssetTypes.TextAsset),
        (".pb", BundleFormat.AssetTypes.TextAsset),
    ];

    /// <summary>The stored type, or null for a kind the builder does not know.</summary>
    public static string? Classify(string fileName)
    {
        foreach (var (suffix, type) in Suffixes)
        {
            if (fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                return type;
        }
        return null;
    }

    /// <summary>Kinds whose JSON may name other assets by path, which makes their bundles dependencies.</summary>
    public static bool MayReference(string type) =>
        type is BundleFormat.AssetTypes.Template or BundleFormat.AssetTypes.Material
            or BundleFormat.AssetTypes.SkeletonData or BundleFormat.AssetTypes.Timeline;
}
