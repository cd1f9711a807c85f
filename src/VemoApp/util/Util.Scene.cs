using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp;

public static partial class Util
{
    /// <summary>The descendant at a slash path of child names below the node, or null.</summary>
    [LuaExposed]
    public static SceneObject? Child(SceneObject? go, string subnode) => go is null ? null : Child(go.Transform, subnode);

    [LuaExposed]
    public static SceneObject? Child(Transform? go, string subnode) => go?.SceneObject.FindChild(subnode);

    /// <summary>The same lookup from the node's parent: siblings and their descendants. A root looks among the roots.</summary>
    [LuaExposed]
    public static SceneObject? Peer(SceneObject? go, string subnode) => go is null ? null : Peer(go.Transform, subnode);

    [LuaExposed]
    public static SceneObject? Peer(Transform? go, string subnode)
    {
        if (go is null)
            return null;
        var parent = go.SceneObject.Parent;
        if (parent is not null)
            return parent.FindChild(subnode);
        return go.SceneObject.Loop?.Find(subnode);
    }

    /// <summary>Destroys every child of the node, last first; destruction takes effect at the end of the frame.</summary>
    [LuaExposed]
    public static void ClearChild(Transform? go)
    {
        if (go is null)
            return;
        var children = go.SceneObject.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            children[i].Destroy();
    }

    /// <summary>
    /// A clone of the template object in the scene, or null: a failed clone (no template, a destroyed one, no running
    /// loop) is logged through <see cref="ThrowLuaException"/> instead of raised.
    /// </summary>
    [LuaExposed]
    public static SceneObject? InstantiateObject(SceneObject? obj)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(obj);
            return SceneObject.Instantiate(obj);
        }
        catch (Exception e)
        {
            ThrowLuaException($"InstantiateObject: {e.Message}", e);
            return null;
        }
    }

    /// <summary>Destroys every <typeparamref name="T"/> already on the object, then attaches a new one.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (go is null)
            return null;
        var existing = new List<T>();
        go.GetComponents(existing);
        foreach (var component in existing)
            component.Destroy();
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go) where T : Component, new() => Add<T>(go?.SceneObject);

    /// <summary>The <typeparamref name="T"/> on the descendant at the path; null when the node or the descendant is missing.</summary>
    public static T? Get<T>(SceneObject? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Transform? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    /// <summary>The <typeparamref name="T"/> on the descendant at the path below a component's object; the descendant must exist.</summary>
    public static T? Get<T>(Component go, string subnode) where T : class
    {
        var node = go.SceneObject.FindChild(subnode)
                   ?? throw new InvalidOperationException($"'{go.SceneObject.Name}' has no descendant at '{subnode}'");
        return node.GetComponent<T>();
    }
}
