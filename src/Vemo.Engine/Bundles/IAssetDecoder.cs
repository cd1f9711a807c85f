namespace Vemo.Engine.Bundles;

/// <summary>Turns one stored asset payload into a runtime object of <see cref="ResultType"/>.</summary>
public interface IAssetDecoder
{
    /// <summary>The stored asset type it reads (see <see cref="BundleFormat.AssetTypes"/>).</summary>
    string AssetType { get; }

    /// <summary>What it produces; a load asking for this type (or a base of it) picks this decoder.</summary>
    Type ResultType { get; }

    /// <summary>Decodes on the main thread; a failure throws with a message naming what is wrong.</summary>
    object Decode(AssetDecodeContext context);
}
