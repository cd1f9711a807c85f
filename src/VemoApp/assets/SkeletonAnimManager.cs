using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Engine.Skeleton;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Loads skeleton data for the scripts and plays named animations with one-shot script callbacks. Every operation
/// comes twice: "Graphic" for a UI skeleton, "Anim" for a scene skeleton. Main thread only; animation events arrive
/// during the frame's animation phase.
/// </summary>
public sealed partial class SkeletonAnimManager : Behaviour
{
    private static SkeletonAnimManager? _instance;

    private Dictionary<string, LoadSkeletonGraphic> _loadSkeletonGraphicDictionary = new(StringComparer.Ordinal);

    /// <summary>The one current animation-event handler; a new registration replaces it.</summary>
    private Action<TrackEntry>? ac;

    [LuaExposed]
    public static SkeletonAnimManager? GetInstance() => _instance;

    /// <summary>Forgets the instance as a new process would; the running host never calls it.</summary>
    internal static void Reset() => _instance = null;

    /// <summary>Names still waiting for their skeleton data.</summary>
    public IReadOnlyCollection<string> PendingLoads => _loadSkeletonGraphicDictionary.Keys;

    /// <summary>Called once on the main thread when added to the root object.</summary>
    protected override void OnCreate()
    {
        Log.Info("SkeletonAnimManager: the animation manager has started");
        _instance = this;
        _loadSkeletonGraphicDictionary = new Dictionary<string, LoadSkeletonGraphic>(StringComparer.Ordinal);
    }

    /// <summary>Called on the main thread when the root object goes away.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    [LuaExposed]
    public void LoadSkeletonDataAsset(UiSkeleton skeleton, string path, string name, LuaFunction? func) =>
        BeginLoad(path, name, new LoadSkeletonGraphic { skeleton = skeleton, func = func });

    [LuaExposed]
    public void LoadSkeletonAnimDataAsset(SceneSkeleton skeleton, string path, string name, LuaFunction? func) =>
        BeginLoad(path, name, new LoadSkeletonGraphic { skeletonAni = skeleton, func = func });

    /// <summary>
    /// Completion of both load forms: the first loaded object, if it is named skeleton data with a pending record under
    /// its own name, goes into that record's component (not re-initialised); then the script function runs.
    /// </summary>
    [LuaExposed]
    public void LoadSkeletonDataAssetFunc(object?[]? obj)
    {
        if (obj is not { Length: > 0 } || obj[0] is not SkeletonData data || string.IsNullOrEmpty(data.Name))
            return;
        if (!_loadSkeletonGraphicDictionary.TryGetValue(data.Name, out var record))
            return;
        if (record.skeleton is not null)
            record.skeleton.SkeletonData = data;
        else if (record.skeletonAni is not null)
            record.skeletonAni.SkeletonData = data;
        if (record.func is { } func)
            CallScript(func, "LoadSkeletonDataAssetFunc " + data.Name);
        _loadSkeletonGraphicDictionary.Remove(data.Name);
    }

    private void BeginLoad(string path, string name, LoadSkeletonGraphic record)
    {
        if (!_loadSkeletonGraphicDictionary.TryAdd(name, record))
            throw new InvalidOperationException($"skeleton data '{name}' is already being loaded");
        var resources = ResourceManager.GetInstance()
            ?? throw new InvalidOperationException($"cannot load skeleton data {path}: there is no resource manager");
        resources.LoadSkeletonDataAsset(path, LoadSkeletonDataAssetFunc, null);
    }

    private static void CallScript(LuaFunction func, string what)
    {
        try
        {
            func.Call();
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException or ObjectDisposedException)
        {
            Log.Error($"SkeletonAnimManager: {what}: {e.Message}");
        }
    }
}
