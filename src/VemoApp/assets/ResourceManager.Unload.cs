using System.Collections;
using Vemo.Engine.Bundles;
using Vemo.Engine.Logging;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class ResourceManager
{
    /// <summary>Releases one reference of a bundle and one of each bundle it was loaded with.</summary>
    [LuaExposed]
    public void UnloadAssetBundle(string abName, bool isThorough = false)
    {
        abName = AppConfig.DebugMode ? ResolveSourceBundle(abName, []) : GetRealAssetPath(abName);
        if (abName.Length == 0)
            return;
        Log.Info(m_LoadedAssetBundles.Count + " assetbundle(s) in memory before unloading " + abName);
        UnloadAssetBundleInternal(abName, isThorough);
        UnloadDependencies(abName, isThorough);
        Log.Info(m_LoadedAssetBundles.Count + " assetbundle(s) in memory after unloading " + abName);
    }

    private void UnloadDependencies(string abName, bool isThorough)
    {
        if (!m_Dependencies.TryGetValue(abName, out var dependencies))
            return;
        foreach (var dependency in dependencies)
            UnloadAssetBundleInternal(dependency, isThorough);
        m_Dependencies.Remove(abName);
    }

    private void UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info is null)
            return;
        info.m_ReferencedCount--;
        if (info.m_ReferencedCount >= 1)
            return;
        // A load under way still needs the bundle; the count stays as decremented.
        if (m_LoadRequests.ContainsKey(abName))
            return;
        info.m_AssetBundle.Unload(isThorough);
        m_LoadedAssetBundles.Remove(abName);
        Log.Info(abName + " has been unloaded successfully");
    }

    /// <summary>
    /// Fetches a navigation bundle from the base location and drops it; kept for scripts that still call it.
    /// <paramref name="func"/> is never called and nothing is recorded. The request logs its own error.
    /// </summary>
    [LuaExposed]
    public void LoadNavMesh(string file_name, LuaFunction? func) =>
        StartTask(DropFetchedBundle(new BundleRequest(m_BaseDownloadingURL + "/" + file_name, BundleFormat.ZeroHash, 0)));

    // Awaited as a task instead of blocking the frame; the bundle is taken and dropped as before.
    private static IEnumerator DropFetchedBundle(BundleRequest fetch)
    {
        yield return fetch;
        fetch.AssetBundle?.Unload(false);
    }
}
