using Vemo.Engine.Bundles;
using Vemo.Engine.Bundles.Development;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Loads resource bundles and their assets for the host and the scripts: reads the manifest once, resolves short
/// bundle names, loads a bundle with its dependencies, serves every queued request from one load and counts
/// references so that released bundles unload. Main thread only; all work runs as stepwise tasks, so the maps change
/// only between waits and need no locks.
/// </summary>
public sealed partial class ResourceManager : Behaviour
{
    public const string ManifestBundleName = "StreamingAssets";
    public const string ManifestAssetName = "AssetBundleManifest";

    private static ResourceManager? _instance;

    private string m_BaseDownloadingURL = "";
    private string[]? m_AllManifest;
    private AssetBundleManifest? m_AssetBundleManifest;
    private readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    // A null list marks a bundle being loaded only as a dependency of another bundle.
    private readonly Dictionary<string, List<LoadAssetRequest>?> m_LoadRequests = new(StringComparer.Ordinal);
    // Debug mode's bundles: the project's source tree below the application data folder; made on first use.
    private SourceAssetTree? m_SourceTree;

    [LuaExposed]
    public static ResourceManager? GetInstance() => _instance;

    /// <summary>The bundle that last failed to open because its file is damaged or unreadable, or null; main thread only.</summary>
    internal string? DamagedBundle { get; private set; }

    /// <summary>Raised on the main thread with the bundle name when a bundle fails to open; its requests are never answered.</summary>
    internal event Action<string>? BundleDamaged;

    /// <summary>Where bundle names are appended to; empty until <see cref="Initialize"/>.</summary>
    public string BaseDownloadingUrl => m_BaseDownloadingURL;

    /// <summary>Every bundle path of the manifest in its order; empty until the manifest arrived.</summary>
    public IReadOnlyList<string> AllManifest => m_AllManifest ?? [];

    /// <summary>Loaded bundles, for diagnostics and the scripts' counters.</summary>
    public int LoadedBundleCount => m_LoadedAssetBundles.Count;

    /// <summary>Bundles with a load under way.</summary>
    internal int PendingLoadCount => m_LoadRequests.Count;

    /// <summary>Bundle loads started since creation, for diagnostics.</summary>
    internal int BundleLoadsStarted { get; private set; }

    /// <summary>Called once on the main thread when the component is added to the root object.</summary>
    protected override void OnCreate()
    {
        _instance = this;
        Log.Info("resource manager start");
    }

    /// <summary>Called on the main thread when the root object goes away; the static instance goes with it.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    /// <summary>Sets the base location and loads the manifest bundle; <paramref name="initOK"/> runs once it is read.</summary>
    [LuaExposed]
    public void Initialize(string manifestName, Action? initOK)
    {
        m_BaseDownloadingURL = AppConfig.GetRelativePath();
        Log.Info("ResourceManager:Initialize() m_BaseDownloadingURL:" + m_BaseDownloadingURL);
        if (AppConfig.DebugMode)
        {
            LogDebugModeOnce(SourceTree.ProjectFolder);
            initOK?.Invoke();
            return;
        }
        LoadAsset<AssetBundleManifest>(manifestName, [ManifestAssetName], objects =>
        {
            if (objects is { Length: > 0 } && objects[0] is AssetBundleManifest manifest)
            {
                m_AssetBundleManifest = manifest;
                m_AllManifest = manifest.GetAllAssetBundles();
            }
            else
            {
                m_AssetBundleManifest = null;
                m_AllManifest = [];
            }
            if (initOK is not null)
                initOK();
            else
                Log.Info("ResourceManager:Initialize failed!");
        }, null);
    }

    /// <summary>Maps a short bundle name to the manifest's bundle path; the empty string when none matches.</summary>
    public string GetRealAssetPath(string abName)
    {
        if (abName == ManifestBundleName)
            return abName;
        var lower = abName.ToLowerInvariant();
        if (lower.Contains('/'))
            return lower;
        foreach (var entry in m_AllManifest ?? [])
        {
            // Compared in place: every request walks the whole manifest, so no short name is cut out as a string.
            if (entry.AsSpan(entry.LastIndexOf('/') + 1).SequenceEqual(lower))
                return entry;
        }
        Log.Error("GetRealAssetPath Error:>>" + lower);
        return "";
    }

    /// <summary>The record of a bundle that is loaded together with every dependency it was loaded with; otherwise null.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info))
            return null;
        if (m_Dependencies.TryGetValue(abName, out var dependencies))
        {
            foreach (var dependency in dependencies)
            {
                if (!m_LoadedAssetBundles.ContainsKey(dependency))
                    return null;
            }
        }
        return info;
    }

    /// <summary>Where debug mode reads bundles from: the folder holding the project's <c>Assets</c>.</summary>
    internal SourceAssetTree SourceTree => m_SourceTree ??= new SourceAssetTree(AppConfig.AppDataPath);

    private static bool _debugModeLogged;

    /// <summary>Forgets the instance and the debug-mode note as a new process would; the running host never calls it.</summary>
    internal static void Reset()
    {
        _instance = null;
        _debugModeLogged = false;
    }

    private static void LogDebugModeOnce(string projectFolder)
    {
        if (_debugModeLogged)
            return;
        _debugModeLogged = true;
        Log.Info("ResourceManager: debug mode, bundles are read from the source tree in " + projectFolder);
    }

    /// <summary>Calls a script function and releases it; a script error is logged, never thrown into the task.</summary>
    private static void CallAndRelease(LuaFunction func, params object?[] args)
    {
        try
        {
            func.Call(args);
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException or ObjectDisposedException)
        {
            Log.Error("ResourceManager: script callback failed: " + e.Message);
        }
        finally
        {
            func.Dispose();
        }
    }
}
