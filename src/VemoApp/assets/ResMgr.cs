using Vemo.Engine.Assets;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// The game's cache over the bundle manager: templates, timeline assets and materials under store names, the start-up
/// preload, per-name pools of idle instances (stacks: the last given back is handed out first) and the current game
/// scene's templates and pools by index. Main thread only; completions come from the bundle manager's tasks.
/// </summary>
public sealed partial class ResMgr
{
    /// <summary>Where the message-box template lives; its bundle is the common-templates folder of the ui root.</summary>
    public const string MessageTemplatePath = "Assets/AssetBundleRes/ui/common/messagebox.template.json";

    private static ResMgr? Instance;

    private readonly Dictionary<string, SceneObject> templateDic = new(StringComparer.Ordinal);
    private List<SceneObject?>? sceneTemplateList;
    private Dictionary<int, List<SceneObject>>? sceneObjectPool;
    private Dictionary<string, List<SceneObject>>? objectPool;
    private Dictionary<string, Material?>? materialDic;
    private List<(string StoreName, string Path)>? preloadRes;
    private List<(string StoreName, string Path)>? preloadTimelineRes;
    private List<(string StoreName, string Path)>? preloadMaterialRes;
    private Dictionary<string, TimelineAsset>? playablePool;

    [LuaExposed]
    public static ResMgr GetInstance() => Instance ??= new ResMgr();

    /// <summary>Drops the whole cache; the next <see cref="GetInstance"/> makes a fresh, uninitialised one.</summary>
    [LuaExposed]
    public static void ResetInstance() => Instance = null;

    [LuaExposed]
    public void Init()
    {
        objectPool = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
        playablePool = new Dictionary<string, TimelineAsset>(StringComparer.Ordinal);
        materialDic = new Dictionary<string, Material?>(StringComparer.Ordinal);
        preloadRes = [("Message", MessageTemplatePath)];
        preloadTimelineRes = [];
        preloadMaterialRes = [];
    }

    /// <summary>Preloads the template list (which alone decides <paramref name="onOk"/>), the timelines and the materials.</summary>
    [LuaExposed]
    public void StartPreLoadRes(Action<bool>? onOk)
    {
        var templates = Initialised(preloadRes);
        var arrived = 0;
        foreach (var (storeName, path) in templates)
        {
            LoadTemplate(path, storeName, template =>
            {
                if (onOk is null)
                    return;
                if (template is null)
                {
                    var report = onOk;
                    onOk = null;
                    report(false);
                    return;
                }
                arrived++;
                if (arrived == templates.Count)
                {
                    var report = onOk;
                    onOk = null;
                    report(true);
                }
            });
        }
        foreach (var (storeName, path) in Initialised(preloadTimelineRes))
            LoadPlayable(path, storeName, null);
        foreach (var (storeName, path) in Initialised(preloadMaterialRes))
            LoadMaterial(path, storeName, null);
    }

    [LuaExposed]
    public void LoadTemplate(string path, string storeName, Action<SceneObject?>? callBack) =>
        Load<SceneObject>(path, "cannot find template object in ", exact: true, asset =>
        {
            templateDic[storeName] = asset;
        }, callBack);

    [LuaExposed]
    public void LoadPlayable(string path, string storeName, Action<TimelineAsset?>? callBack) =>
        Load<TimelineAsset>(path, "cannot find palyable in ", exact: false, asset =>
        {
            Initialised(playablePool)[storeName] = asset;
        }, callBack);

    [LuaExposed]
    public void LoadMaterial(string path, string storeName, Action<Material?>? callBack) =>
        Load<Material>(path, "cannot find material in ", exact: false, asset =>
        {
            Initialised(materialDic)[storeName] = asset;
        }, callBack);

    /// <summary>The stored template; a name never stored is an error naming it.</summary>
    [LuaExposed]
    public SceneObject GetTemplate(string name) =>
        templateDic.TryGetValue(name, out var template) ? template : throw new KeyNotFoundException($"no template stored under '{name}'");

    [LuaExposed]
    public bool HasLoadedTemplate(string name) => templateDic.ContainsKey(name);

    /// <summary>A copy of the stored material, or null when the stored entry is empty; a name never stored is an error.</summary>
    [LuaExposed]
    public Material? GetMeterial(string name)
    {
        if (!Initialised(materialDic).TryGetValue(name, out var material))
            throw new KeyNotFoundException($"no material stored under '{name}'");
        return material is null ? null : new Material(material);
    }

    public TimelineAsset? GetPlayable(string name) => Initialised(playablePool).GetValueOrDefault(name);

    private static void Load<T>(string path, string missingText, bool exact, Action<T> store, Action<T?>? callBack) where T : class
    {
        var manager = ResourceManager.GetInstance()
            ?? throw new InvalidOperationException($"cannot load {path}: there is no resource manager");
        manager.LoadAsset<T>(path, objects =>
        {
            var first = objects is { Length: > 0 } ? objects[0] : null;
            if (first is T asset && (!exact || first.GetType() == typeof(T)))
            {
                store(asset);
                callBack?.Invoke(asset);
                return;
            }
            Log.Error(missingText + path);
            callBack?.Invoke(null);
        }, null);
    }

    private static T Initialised<T>(T? field) where T : class =>
        field ?? throw new InvalidOperationException("the resource cache is used before Init");
}
