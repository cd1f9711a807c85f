using System.Collections;
using Vemo.Engine.Bundles;
using Vemo.Engine.Logging;
using Vemo.Engine.Tasks;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class ResourceManager
{
    private const float WaitBudgetSeconds = 30f;
    private const float WaitStepSeconds = 0.03f;

    /// <summary>Serves every request queued for a bundle, loading the bundle first when needed.</summary>
    private IEnumerator OnLoadAsset(string abName, Type assetType)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info is null)
        {
            yield return OnLoadAssetBundle(abName, assetType);
            info = GetLoadedAssetBundle(abName);
            if (info is null)
            {
                m_LoadRequests.Remove(abName);
                Log.Error("OnLoadAsset failed!--->>>" + abName);
                yield break;
            }
        }

        if (!m_LoadRequests.TryGetValue(abName, out var list) || list is null)
        {
            m_LoadRequests.Remove(abName);
            yield break;
        }

        // Requests appended while this task waits are served in the same pass.
        for (var i = 0; i < list.Count; i++)
        {
            var request = list[i];
            var result = new List<object?>(request.assetNames.Length);
            foreach (var assetName in request.assetNames)
            {
                var load = info.m_AssetBundle.LoadAssetAsync(assetName, request.assetType);
                yield return load;
                result.Add(load.Asset);
            }
            var array = result.ToArray();
            if (request.sharpFunc is { } sharp)
            {
                request.sharpFunc = null;
                InvokeHost(sharp, array, abName);
            }
            if (request.luaFunc is { } lua)
            {
                request.luaFunc = null;
                CallAndRelease(lua, [array]);
            }
            info.m_ReferencedCount++;
        }
        m_LoadRequests.Remove(abName);
    }

    /// <summary>Loads one bundle after walking its dependencies.</summary>
    private IEnumerator OnLoadAssetBundle(string abName, Type type)
    {
        BundleLoadsStarted++;
        if (AppConfig.DebugMode)
        {
            yield return OnLoadSourceBundle(abName, type);
            yield break;
        }
        var url = m_BaseDownloadingURL + abName;
        BundleRequest request;
        if (type == typeof(AssetBundleManifest))
        {
            request = new BundleRequest(url, BundleFormat.ZeroHash, 0);
        }
        else if (m_AssetBundleManifest is not null)
        {
            var dependencies = m_AssetBundleManifest.GetAllDependencies(abName);
            if (dependencies.Length > 0)
                yield return LoadDependencies(abName, dependencies, type);
            request = new BundleRequest(url, m_AssetBundleManifest.GetAssetBundleHash(abName), 0);
        }
        else
        {
            request = new BundleRequest(url, BundleFormat.ZeroHash, 0);
        }

        yield return request;
        var bundle = request.AssetBundle;
        if (bundle is null)
        {
            DamagedBundle = abName;
            BundleDamaged?.Invoke(abName);
            yield break;
        }
        RecordLoaded(abName, bundle);
    }

    /// <summary>
    /// Debug mode: the bundle comes straight from the source tree, after the bundles its assets reference (found the
    /// same way), walked as manifest dependencies are. A bundle that cannot be opened is logged and not recorded.
    /// </summary>
    private IEnumerator OnLoadSourceBundle(string abName, Type type)
    {
        string[] dependencies;
        try
        {
            dependencies = SourceTree.GetAllDependencies(abName);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"ResourceManager: cannot read the dependencies of bundle {abName}: {e.Message}");
            yield break;
        }
        if (dependencies.Length > 0)
            yield return LoadDependencies(abName, dependencies, type);

        AssetBundle bundle;
        try
        {
            bundle = SourceTree.Open(abName);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"ResourceManager: cannot open bundle {abName} from the source tree: {e.Message}");
            yield break;
        }
        RecordLoaded(abName, bundle);
    }

    /// <summary>Records the dependency list of a bundle and makes sure each dependency is loaded or being loaded.</summary>
    private IEnumerator LoadDependencies(string abName, string[] dependencies, Type type)
    {
        // A bundle loaded again replaces its recorded dependency list with the current one.
        m_Dependencies[abName] = dependencies;
        foreach (var dependency in dependencies)
        {
            if (m_LoadedAssetBundles.TryGetValue(dependency, out var loaded))
            {
                loaded.m_ReferencedCount++;
            }
            else if (m_LoadRequests.ContainsKey(dependency))
            {
                yield return WaitForAssetBundleLoaded(dependency);
            }
            else
            {
                m_LoadRequests[dependency] = null;
                yield return OnLoadAssetBundle(dependency, type);
                FinishDependencyLoad(dependency);
            }
        }
    }

    private void RecordLoaded(string abName, AssetBundle bundle)
    {
        // A stale record left behind by a released dependency keeps its count; the engine bundle is the new one.
        if (m_LoadedAssetBundles.TryGetValue(abName, out var stale))
            stale.m_AssetBundle = bundle;
        else
            m_LoadedAssetBundles[abName] = new AssetBundleInfo(bundle);
    }

    /// <summary>
    /// Ends a dependency load: without queued requests the pending mark goes; requests that arrived meanwhile are
    /// served by an asset task of their own, which removes the mark when done.
    /// </summary>
    private void FinishDependencyLoad(string dependency)
    {
        if (m_LoadRequests.TryGetValue(dependency, out var queued) && queued is { Count: > 0 })
        {
            StartTask(OnLoadAsset(dependency, queued[0].assetType));
            return;
        }
        m_LoadRequests.Remove(dependency);
    }

    /// <summary>Polls every 0.03 s, for at most 30 s, until another task's load of the bundle has ended.</summary>
    private IEnumerator WaitForAssetBundleLoaded(string abName)
    {
        var budget = WaitBudgetSeconds;
        while (true)
        {
            yield return new WaitSeconds(WaitStepSeconds);
            if (!m_LoadRequests.ContainsKey(abName))
                yield break;
            budget -= WaitStepSeconds;
            if (budget <= 0f)
                yield break;
        }
    }

    private static void InvokeHost(Action<object?[]> callback, object?[] result, string abName)
    {
        try
        {
            callback(result);
        }
        catch (Exception e)
        {
            Log.Error($"ResourceManager: callback for bundle {abName} failed: {e.Message}");
            Log.Exception(e);
        }
    }
}
