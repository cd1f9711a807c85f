using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class ResMgr
{
    /// <summary>The idle instance given back last, made active; else a new instance of the stored template; else null.</summary>
    [LuaExposed]
    public SceneObject? GetPooledObject(string name)
    {
        if (Initialised(objectPool).TryGetValue(name, out var pool) && pool.Count > 0)
            return TakeLast(pool);
        if (templateDic.TryGetValue(name, out var template))
            return SceneObject.Instantiate(template);
        Log.Error("GetPooledObject: no template and no idle instance stored under " + name);
        return null;
    }

    /// <summary>Gives an instance back to the pool of <paramref name="name"/>; the caller deactivates it if it wants.</summary>
    [LuaExposed]
    public void UnusePooledObject(string name, SceneObject obj)
    {
        var pools = Initialised(objectPool);
        if (!pools.TryGetValue(name, out var pool))
            pools[name] = pool = new List<SceneObject>();
        pool.Add(obj);
    }

    /// <summary>Forgets the idle instances of <paramref name="name"/> without destroying them.</summary>
    [LuaExposed]
    public void ClearObjectPool(string name)
    {
        if (Initialised(objectPool).TryGetValue(name, out var pool))
            pool.Clear();
    }

    /// <summary>Loads the current scene's templates by index; <paramref name="callBack"/> hears true once all arrived.</summary>
    [LuaExposed]
    public void LoadSceneRes(IReadOnlyList<string> list, Action<bool>? callBack)
    {
        if (list.Count == 0)
            callBack?.Invoke(true);
        UnloadAllPooledSceneObjects();
        var slots = new List<SceneObject?>(new SceneObject?[list.Count]);
        sceneTemplateList = slots;
        sceneObjectPool = new Dictionary<int, List<SceneObject>>();
        var arrived = 0;
        var manager = ResourceManager.GetInstance()
            ?? throw new InvalidOperationException("cannot load scene resources: there is no resource manager");
        for (var i = 0; i < list.Count; i++)
        {
            var index = i;
            var path = list[i];
            manager.LoadAsset<SceneObject>(path, objects =>
            {
                if (objects is { Length: > 0 } && objects[0] is SceneObject template && ReferenceEquals(slots, sceneTemplateList))
                {
                    slots[index] = template;
                    arrived++;
                    if (arrived == list.Count)
                        callBack?.Invoke(true);
                    return;
                }
                Log.Error("cannot find scene template object in " + path);
                callBack?.Invoke(false);
            }, null);
        }
    }

    /// <summary>An idle scene instance of <paramref name="resID"/> made active, or a new one; null for an unknown or empty slot.</summary>
    [LuaExposed]
    public SceneObject? GetSceneRes(int resID)
    {
        if (sceneObjectPool is not null && sceneObjectPool.TryGetValue(resID, out var pool) && pool.Count > 0)
            return TakeLast(pool);
        // A slot whose template has not arrived (or failed) gives nothing.
        if (sceneTemplateList is not null && resID >= 0 && resID < sceneTemplateList.Count && sceneTemplateList[resID] is { } template)
            return SceneObject.Instantiate(template);
        return null;
    }

    /// <summary>Deactivates a scene instance and gives it back to the pool of <paramref name="resID"/>.</summary>
    [LuaExposed]
    public void UnuseSceneObject(int resID, SceneObject obj)
    {
        var pools = sceneObjectPool ?? throw new InvalidOperationException("the scene resources are used before LoadSceneRes");
        obj.SetActive(false);
        if (!pools.TryGetValue(resID, out var pool))
            pools[resID] = pool = new List<SceneObject>();
        pool.Add(obj);
    }

    /// <summary>Lets go of the scene's templates (the bundles own them) and destroys its idle instances.</summary>
    public void UnloadAllPooledSceneObjects()
    {
        sceneTemplateList?.Clear();
        if (sceneObjectPool is null)
            return;
        foreach (var pool in sceneObjectPool.Values)
        {
            foreach (var idle in pool)
                idle.Destroy();
            pool.Clear();
        }
    }

    private static SceneObject TakeLast(List<SceneObject> pool)
    {
        var obj = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        obj.SetActive(true);
        return obj;
    }
}
