using Vemo.Engine.Assets;
using Vemo.Engine.Bundles.Decoders;

namespace Vemo.Engine.Bundles;

/// <summary>
/// The decoders bundles use, keyed by stored asset type. Several decoders may read one stored type (an image is a
/// texture and a sprite); a load takes the first registered one whose result fits the requested type, so a request
/// for a plain object gets the first one. Asset kinds added later register here.
/// </summary>
public static class AssetDecoders
{
    // Written by Register (start-up code, any thread), read by loads on the main thread; the lock covers both.
    private static readonly Dictionary<string, List<IAssetDecoder>> ByAssetType = new(StringComparer.Ordinal);
    private static readonly Lock Guard = new();

    static AssetDecoders()
    {
        // The texture decoder comes first: a plain-object request for an image gets the texture.
        Register(new Texture2DDecoder());
        Register(new SpriteDecoder());
        Register(new MaterialDecoder());
        Register(new AudioClipDecoder());
        Register(new TemplateDecoder());
        Register(new TextAssetDecoder());
        Register(new ManifestDecoder());
        Register(new SkeletonDataDecoder());
        Register(new TimelineAssetDecoder());
    }

    /// <summary>Adds a decoder after the ones already registered for its stored type.</summary>
    public static void Register(IAssetDecoder decoder)
    {
        lock (Guard)
        {
            if (!ByAssetType.TryGetValue(decoder.AssetType, out var list))
                ByAssetType[decoder.AssetType] = list = new List<IAssetDecoder>();
            if (list.Any(d => d.GetType() == decoder.GetType()))
                return;
            list.Add(decoder);
        }
    }

    /// <summary>The decoder for a stored type and a requested type, or null when none fits.</summary>
    public static IAssetDecoder? Find(string assetType, Type requested)
    {
        lock (Guard)
        {
            if (!ByAssetType.TryGetValue(assetType, out var list))
                return null;
            return list.FirstOrDefault(d => requested.IsAssignableFrom(d.ResultType));
        }
    }

    /// <summary>Whether any decoder reads the stored type.</summary>
    public static bool Knows(string assetType)
    {
        lock (Guard)
            return ByAssetType.ContainsKey(assetType);
    }

    private sealed class TextAssetDecoder : IAssetDecoder
    {
        public string AssetType => BundleFormat.AssetTypes.TextAsset;

        public Type ResultType => typeof(TextAsset);

        public object Decode(AssetDecodeContext context) => new TextAsset(context.ShortName, context.ReadPayload());
    }

    private sealed class ManifestDecoder : IAssetDecoder
    {
        public string AssetType => BundleFormat.AssetTypes.Manifest;

        public Type ResultType => typeof(AssetBundleManifest);

        public object Decode(AssetDecodeContext context) =>
            AssetBundleManifest.Parse(System.Text.Encoding.UTF8.GetString(context.ReadPayload()), context.Bundle.Name);
    }
}
