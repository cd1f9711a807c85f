/*
 * Builds a small set of bundle files in a temporary folder, starts a ResourceManager on a headless
 * driver, and times it and the ResMgr object pool against direct equivalents. Setup writes the
 * files before the manager asks for its manifest, then gives both pools the same number of
 * instances. The manager delivers through callbacks, so its benchmark pumps frames until the
 * expected count has arrived, while the direct version waits on each open request itself. Every
 * benchmark unloads or returns what it took, because the pools and the static device and AppConfig
 * state last across invocations.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vemo.Engine;
using Vemo.Engine.Assets;
using Vemo.Engine.Bundles;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Platform;
using Vemo.Engine.Scene;
using VemoApp;

namespace Vemo.Benchmarks.Assets;

/// <summary>
/// The bundle manager and the object pools, per operation. Sprites: 200 sprites from 20 bundles that share two
/// dependency bundles, through the manager, against opening the same bundles and loading the same sprites directly
/// from the engine. Pools: 1,000 GetPooledObject/UnusePooledObject pairs, against a plain stack with the same
/// activation.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BundleManagerBenchmarks
{
    private const int Bundles = 20;
    private const int SpritesPerBundle = 10;
    private const int PoolPairs = 1_000;

    private string _root = "";
    private HeadlessDriver _driver = null!;
    private ResourceManager _manager = null!;
    private ResMgr _cache = null!;
    /// <summary>
    /// Holds PoolPairs objects between invocations; a run that pops them must push them all back.
    /// </summary>
    private readonly Stack<SceneObject> _plainPool = new();
    /// <summary>
    /// Allocated once and overwritten by both pool benchmarks, so the array adds nothing to their
    /// measured allocations.
    /// </summary>
    private readonly SceneObject[] _handedOut = new SceneObject[PoolPairs];

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vemo-bench-bundles-").FullName;
        Device.Current = new Device(new DeviceOptions
        {
            Platform = DevicePlatform.Android,
            PackagePath = Path.Combine(_root, "VemoApp.pkg"),
            ApplicationFolder = _root,
            DataRoot = _root,
        });
        AppConfig.Reset();
        AppConfig.DebugMode = false;
        AppConfig.UpdateMode = true;
        Directory.CreateDirectory(AppConfig.DataPath);
        // The files must exist before Initialize below asks for the manifest bundle by name.
        WriteShelf();

        _driver = new HeadlessDriver();
        var root = new SceneObject("GameManager");
        _manager = root.AddComponent<ResourceManager>();
        var ready = false;
        _manager.Initialize(ResourceManager.ManifestBundleName, () => ready = true);
        Pump(() => ready);

        ResMgr.ResetInstance();
        _cache = ResMgr.GetInstance();
        _cache.Init();
        var template = SceneObject.CreateTemplate("piece");
        // Each pass makes two separate instances, one per pool, so both start with 1,000 objects
        // and neither shares any with the other.
        for (var i = 0; i < PoolPairs; i++)
        {
            var instance = SceneObject.Instantiate(template);
            _cache.UnusePooledObject("piece", instance);
            _plainPool.Push(SceneObject.Instantiate(template));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Frames stop first, then bundles still loaded are released, and only then is the folder
        // with their files deleted.
        _driver.Dispose();
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
            bundle.Unload(true);
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// One invocation loads 20 * 10 = 200 sprites, so the reported time and memory are per sprite.
    /// </summary>
    [BenchmarkCategory("sprites"), Benchmark(OperationsPerInvoke = Bundles * SpritesPerBundle)]
    public int SpritesThroughTheManager()
    {
        var arrived = 0;
        for (var b = 0; b < Bundles; b++)
        {
            // ToArray runs the query at once; the lambda captures the loop variable b, which a
            // later evaluation would see already advanced.
            var names = Enumerable.Range(0, SpritesPerBundle).Select(s => SpritePath(b, s)).ToArray();
            _manager.LoadAsset<Sprite>(BundleName(b), names, r => arrived += r.Length, null);
        }
        // All 20 requests are issued before this wait, and the callbacks must add up to exactly
        // 200 for it to end.
        Pump(() => arrived == Bundles * SpritesPerBundle);
        for (var b = 0; b < Bundles; b++)
            _manager.UnloadAssetBundle(BundleName(b), true);
        return arrived;
    }

    [BenchmarkCategory("sprites"), Benchmark(Baseline = true, OperationsPerInvoke = Bundles * SpritesPerBundle)]
    public int SpritesFromTheEngineDirectly()
    {
        var shared = new[] { Open("common/shared_a"), Open("common/shared_b") };
        // ToArray creates all 20 requests before the loop waits on the first one.
        var requests = Enumerable.Range(0, Bundles).Select(b => Open(BundleName(b))).ToArray();
        var loaded = 0;
        foreach (var request in requests)
        {
            while (!request.IsDone)
                Thread.Yield();
            var bundle = request.AssetBundle!;
            for (var s = 0; s < SpritesPerBundle; s++)
            {
                // The request's position in the array is its bundle number, so the fourth request
                // asks for paths under set03.
                if (bundle.LoadAssetAsync<Sprite>(SpritePath(Array.IndexOf(requests, request), s)).Asset is not null)
                    loaded++;
            }
            bundle.Unload(true);
        }
        // The shared bundles stay open until every bundle that lists them as dependencies has been
        // used and unloaded.
        foreach (var request in shared)
        {
            while (!request.IsDone)
                Thread.Yield();
            request.AssetBundle!.Unload(true);
        }
        return loaded;
    }

    [BenchmarkCategory("pools"), Benchmark(OperationsPerInvoke = PoolPairs)]
    public void PoolPairsThroughTheCache()
    {
        // All 1,000 objects are taken before any goes back, so the run works through the pool's
        // whole depth instead of reusing one object.
        for (var i = 0; i < PoolPairs; i++)
            _handedOut[i] = _cache.GetPooledObject("piece")!;
        for (var i = 0; i < PoolPairs; i++)
            _cache.UnusePooledObject("piece", _handedOut[i]);
    }

    [BenchmarkCategory("pools"), Benchmark(Baseline = true, OperationsPerInvoke = PoolPairs)]
    public void PoolPairsOnAPlainStack()
    {
        for (var i = 0; i < PoolPairs; i++)
        {
            var obj = _plainPool.Pop();
            obj.SetActive(true);
            _handedOut[i] = obj;
        }
        // Refills the stack to 1,000; Pop on an empty stack would throw in the next invocation.
        for (var i = 0; i < PoolPairs; i++)
            _plainPool.Push(_handedOut[i]);
    }

    /// <summary>
    /// Two digits pad the number: 7 gives "ui/set07", and SpritePath(7, 3) gives a path ending in
    /// "ui/set07/sprite3.png". Writer and loaders both use these helpers, so the names match.
    /// </summary>
    private static string BundleName(int b) => $"ui/set{b:00}";

    private static string SpritePath(int b, int s) => $"assets/assetbundleres/ui/set{b:00}/sprite{s}.png";

    private static BundleRequest Open(string name) => new(AppConfig.GetRelativePath() + name, BundleFormat.ZeroHash, 0);

    /// <summary>
    /// Runs frames on the calling thread until the condition holds, yielding after each so other
    /// threads can progress. The condition is tested first, so no frame runs if it is already true.
    /// </summary>
    private void Pump(Func<bool> done)
    {
        while (!done())
        {
            _driver.Frame();
            Thread.Yield();
        }
    }

    private static void WriteShelf()
    {
        var png = Texture2D.Filled(16, 16, new Color32(200, 120, 40, 255), "tile").EncodeToPng();
        var manifest = new List<ManifestBundle>();
        foreach (var shared in new[] { "common/shared_a", "common/shared_b" })
        {
            // The slice drops the seven characters of "common/", so "common/shared_a" becomes a
            // text asset path ending in "ui/common/shared_a.txt".
            Write(shared, [("assets/assetbundleres/ui/common/" + shared[7..] + ".txt", BundleFormat.AssetTypes.TextAsset, Encoding.UTF8.GetBytes(shared))]);
            manifest.Add(new ManifestBundle(shared, [], BundleFormat.ZeroHash));
        }
        for (var b = 0; b < Bundles; b++)
        {
            // All sprites share one PNG payload and are stored as textures, although the
            // benchmarks request them as Sprite.
            Write(BundleName(b), Enumerable.Range(0, SpritesPerBundle).Select(s => (SpritePath(b, s), BundleFormat.AssetTypes.Texture2D, png)).ToArray());
            manifest.Add(new ManifestBundle(BundleName(b), ["common/shared_a", "common/shared_b"], BundleFormat.ZeroHash));
        }
        // Written last because it lists all 22 bundles: two shared ones without dependencies and
        // 20 that name both.
        var json = new AssetBundleManifest(manifest).ToJson();
        Write(ResourceManager.ManifestBundleName, [(ResourceManager.ManifestAssetName, BundleFormat.AssetTypes.Manifest, Encoding.UTF8.GetBytes(json))]);
    }

    private static void Write(string name, (string Path, string Type, byte[] Payload)[] assets)
    {
        // Both dictionaries are keyed by asset path, so index and payloads line up; a duplicate
        // path would throw here.
        var entries = assets.ToDictionary(a => a.Path, a => new BundleAssetEntry(a.Path, a.Type));
        var payloads = assets.ToDictionary(a => a.Path, a => a.Payload);
        // The name is appended as is, so its slash, as in "ui/set00", makes a subfolder that must
        // be created first.
        var file = AppConfig.DataPath + name;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, BundleWriter.Write(new BundleIndex(name, entries), payloads));
    }
}
