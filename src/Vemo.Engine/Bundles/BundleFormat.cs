namespace Vemo.Engine.Bundles;

/// <summary>Names fixed by the bundle file format, shared by the reader here and the content builder.</summary>
public static class BundleFormat
{
    /// <summary>The index entry every bundle archive carries.</summary>
    public const string IndexEntryName = "bundle.json";

    public const int FormatVersion = 1;

    /// <summary>The bundle that holds the manifest, and its one asset.</summary>
    public const string ManifestBundleName = "StreamingAssets";
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>The version hash of a bundle requested without a manifest.</summary>
    public const string ZeroHash = "00000000000000000000000000000000";

    /// <summary>Stored asset types the builder writes and the decoders read.</summary>
    public static class AssetTypes
    {
        public const string Texture2D = "Texture2D";
        public const string AudioClip = "AudioClip";
        public const string Template = "Template";
        public const string Material = "Material";
        public const string Timeline = "Timeline";
        public const string SkeletonData = "SkeletonData";
        public const string TextAsset = "TextAsset";
        public const string Manifest = "AssetBundleManifest";
    }
}
