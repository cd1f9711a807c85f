using Vemo.Engine.Bundles;

namespace Vemo.Content.Tests;

/// <summary>Opens built bundles through the engine's own reader and unloads them afterwards.</summary>
internal sealed class BundleLoading : IDisposable
{
    private readonly List<AssetBundle> _opened = new();

    public AssetBundle Open(string location)
    {
        var request = new BundleRequest(location, BundleFormat.ZeroHash, 0);
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)), $"{location} did not open within 10 s");
        Assert.True(request.AssetBundle is not null, request.Error);
        _opened.Add(request.AssetBundle);
        return request.AssetBundle;
    }

    public AssetBundleManifest Manifest(string platformDir)
    {
        var bundle = Open(Path.Combine(platformDir, BundleFormat.ManifestBundleName));
        return Assert.IsType<AssetBundleManifest>(bundle.LoadAssetAsync<AssetBundleManifest>(BundleFormat.ManifestAssetName).Asset);
    }

    /// <summary>Unloads what this test opened, and anything a failed test left open, so names stay free.</summary>
    public void Dispose()
    {
        foreach (var bundle in _opened.Concat(AssetBundle.GetAllLoadedAssetBundles()))
            bundle.Unload(true);
    }
}
