using System.Diagnostics;
using System.Text;
using Vemo.Engine;
using Vemo.Engine.Bundles;
using Vemo.Engine.Platform;
using Vemo.Engine.Scene;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Assets;

/// <summary>
/// A data folder of real bundles with a manifest, a headless loop and a root object carrying the bundle manager.
/// Bundles hold text assets named after their bundle, so results are easy to read.
/// </summary>
public abstract class BundleShelf : HostStaticsTest
{
    private readonly TempFolder _temp = new();

    protected BundleShelf()
    {
        UseDevice(DevicePlatform.Android, Path.Combine(_temp.Path, "VemoApp.pkg"), _temp.Path);
        AppConfig.DebugMode = false;
        AppConfig.UpdateMode = true;
        Directory.CreateDirectory(AppConfig.DataPath);
        Driver = new HeadlessDriver();
        Root = new SceneObject("GameManager");
        Manager = Root.AddComponent<ResourceManager>();
    }

    protected HeadlessDriver Driver { get; }

    protected SceneObject Root { get; }

    protected ResourceManager Manager { get; }

    protected LogCapture Logs { get; } = new();

    /// <summary>Writes the named bundles (each with its dependencies) and a manifest listing them in order.</summary>
    protected void Shelve(params (string Name, string[] Dependencies)[] bundles)
    {
        foreach (var (name, _) in bundles)
            WriteBundle(name, (AssetOf(name), BundleFormat.AssetTypes.TextAsset, Encoding.UTF8.GetBytes("text of " + name)));
        var manifest = new AssetBundleManifest(bundles.Select(b =>
            new ManifestBundle(b.Name, b.Dependencies, FileHash(b.Name))));
        WriteBundle(ResourceManager.ManifestBundleName,
            (ResourceManager.ManifestAssetName, BundleFormat.AssetTypes.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson())));
    }

    /// <summary>The asset path of the one text asset in a bundle (bundle "ui/login" → "assets/assetbundleres/ui/login/ui_login.txt").</summary>
    protected static string AssetOf(string bundle) =>
        $"assets/assetbundleres/{bundle}/{bundle.Replace('/', '_')}.txt";

    protected void WriteBundle(string name, params (string Path, string Type, byte[] Payload)[] assets)
    {
        var entries = new Dictionary<string, BundleAssetEntry>();
        var payloads = new Dictionary<string, byte[]>();
        foreach (var (path, type, payload) in assets)
        {
            var key = path == ResourceManager.ManifestAssetName ? path : path.ToLowerInvariant();
            entries[key] = new BundleAssetEntry(key, type);
            payloads[key] = payload;
        }
        var file = AppConfig.DataPath + name;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, BundleWriter.Write(new BundleIndex(name, entries), payloads));
    }

    protected static string FileHash(string name)
    {
        var file = AppConfig.DataPath + name;
        return File.Exists(file) ? Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file))) : BundleFormat.ZeroHash;
    }

    /// <summary>Initialises the manager with the manifest and runs frames until it is ready.</summary>
    protected void Initialize()
    {
        var ready = false;
        Manager.Initialize(ResourceManager.ManifestBundleName, () => ready = true);
        FramesUntil(() => ready);
    }

    /// <summary>Runs frames until the condition holds; bundle files open on pool threads, so the bound is real time.</summary>
    protected void FramesUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"condition not met within {seconds} s ({Driver.Time.FrameCount} frames)");
            Driver.Frame();
            Thread.Yield();
        }
    }

    /// <summary>Runs frames until no bundle load is pending.</summary>
    protected void Settle() => FramesUntil(() => Manager.PendingLoadCount == 0);

    public override void Dispose()
    {
        Driver.Dispose();
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.Location.Contains(_temp.Path)))
            bundle.Unload(true);
        Logs.Dispose();
        _temp.Dispose();
        base.Dispose();
    }
}
