using Vemo.Engine.Bundles;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class ResourceManager
{
    /// <summary>Requests the asset at an asset path from the bundle the naming rule gives it.</summary>
    public void LoadAsset<T>(string file_path, Action<object?[]>? action, LuaFunction? func) where T : class =>
        LoadAsset(typeof(T), file_path, action, func);

    public void LoadAsset(Type assetType, string file_path, Action<object?[]>? action, LuaFunction? func)
    {
        var abName = PackRule.PathToAssetBundleName(file_path);
        LoadAsset(assetType, abName, [file_path.ToLowerInvariant()], action, func);
    }

    /// <summary>Requests assets by name from a bundle; a request for a bundle under load joins that load.</summary>
    public void LoadAsset<T>(string abName, string[] assetNames, Action<object?[]>? action, LuaFunction? func) where T : class =>
        LoadAsset(typeof(T), abName, assetNames, action, func);

    public void LoadAsset(Type assetType, string abName, string[] assetNames, Action<object?[]>? action, LuaFunction? func)
    {
        abName = AppConfig.DebugMode ? ResolveSourceBundle(abName, assetNames) : GetRealAssetPath(abName);
        if (abName.Length == 0)
        {
            // "No array" for the host; no arguments for the script.
            action?.Invoke(null!);
            if (func is not null)
                CallAndRelease(func);
            return;
        }
        var request = new LoadAssetRequest { assetType = assetType, assetNames = assetNames, luaFunc = func, sharpFunc = action };
        if (m_LoadRequests.TryGetValue(abName, out var queued))
        {
            if (queued is not null)
            {
                queued.Add(request);
                return;
            }
            // The bundle is being loaded only as another bundle's dependency: queue the request there; the
            // dependency walk starts an asset task for it once the load has ended.
            m_LoadRequests[abName] = [request];
            return;
        }
        m_LoadRequests[abName] = [request];
        StartTask(OnLoadAsset(abName, assetType));
    }

    /// <summary>
    /// Debug mode's name resolution: the lower-cased short name when the source tree holds that bundle and every asset
    /// name is a path that stays inside the tree; otherwise the empty string and an error line saying why.
    /// </summary>
    private string ResolveSourceBundle(string abName, string[] assetNames)
    {
        foreach (var assetName in assetNames)
        {
            var problem = ResourcePath.Check(assetName);
            if (problem.Length > 0)
            {
                Log.Error($"ResourceManager: asset path '{assetName}' is refused: {problem}");
                return string.Empty;
            }
        }
        var lower = abName.ToLowerInvariant();
        if (!SourceTree.TryLocate(lower, out _, out var why))
        {
            Log.Error("ResourceManager: " + why);
            return string.Empty;
        }
        return lower;
    }

    [LuaExposed]
    public void LoadSprite(string file_path, LuaFunction? func) => LoadAsset<Vemo.Engine.Assets.Sprite>(file_path, null, func);

    [LuaExposed]
    public void LoadSkeletonDataAsset(string file_path, Action<object?[]>? action, LuaFunction? func) =>
        LoadAsset<Vemo.Engine.Skeleton.SkeletonData>(file_path, action, func);

    [LuaExposed]
    public void LoadTexture2D(string file_path, Action<object?[]>? action, LuaFunction? func) =>
        LoadAsset<Vemo.Engine.Assets.Texture2D>(file_path, action, func);

    /// <summary>Any kind of texture; the engine has 2D textures only.</summary>
    [LuaExposed]
    public void LoadTexture(string file_path, LuaFunction? func) => LoadAsset<Vemo.Engine.Assets.Texture2D>(file_path, null, func);

    [LuaExposed]
    public void LoadMaterial(string file_path, LuaFunction? func) => LoadAsset<Vemo.Engine.Assets.Material>(file_path, null, func);

    [LuaExposed]
    public void LoadAudioClip(string file_path, Action<object?[]>? action, LuaFunction? func) =>
        LoadAsset<Vemo.Engine.Audio.AudioClip>(file_path, action, func);

    /// <summary>The template object itself, not instantiated.</summary>
    [LuaExposed]
    public void LoadTemplate(string file_path, LuaFunction? func) => LoadAsset<SceneObject>(file_path, null, func);

    /// <summary>Loads a template and hands one instance of it, named after the file, to the script function.</summary>
    [LuaExposed]
    public void LoadTemplateInstance(string file_path, LuaFunction? func) =>
        LoadAsset<SceneObject>(file_path, objects =>
        {
            var instance = InstanceOf(objects, file_path);
            if (instance is not null && func is not null)
                CallAndRelease(func, instance);
        }, null);

    /// <summary>Loads a template and hands one instance of it, named after the file, to the host callback.</summary>
    [LuaExposed]
    public void LoadTemplateInstanceWithAction(string file_path, Action<SceneObject>? action) =>
        LoadAsset<SceneObject>(file_path, objects =>
        {
            var instance = InstanceOf(objects, file_path);
            if (instance is not null)
                action?.Invoke(instance);
        }, null);

    private static SceneObject? InstanceOf(object?[]? objects, string file_path)
    {
        if (objects is not { Length: > 0 } || objects[0] is not SceneObject template)
            return null;
        var instance = SceneObject.Instantiate(template);
        instance.Name = InstanceName(file_path);
        return instance;
    }

    /// <summary>The file name without folder and extension; template files carry a two-part one (".template.json").</summary>
    internal static string InstanceName(string file_path)
    {
        var file = file_path.Replace('\\', '/');
        file = file[(file.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>The manifest bundle asset itself, for callers that want the raw manifest.</summary>
    internal AssetBundleManifest? Manifest => m_AssetBundleManifest;
}
