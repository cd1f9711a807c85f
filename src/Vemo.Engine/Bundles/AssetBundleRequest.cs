using Vemo.Engine.Tasks;

namespace Vemo.Engine.Bundles;

/// <summary>An asset load from a bundle; the asset is decoded on the main thread when the load is asked for.</summary>
public sealed class AssetBundleRequest : IAsyncOperation
{
    internal AssetBundleRequest(object? asset, string? error)
    {
        Asset = asset;
        Error = error;
    }

    /// <summary>The loaded object, or null when the bundle lacks it or it failed to decode.</summary>
    public object? Asset { get; }

    /// <summary>Why decoding failed; null when it did not.</summary>
    public string? Error { get; }

    public bool IsDone => true;

    public float Progress => 1f;
}
