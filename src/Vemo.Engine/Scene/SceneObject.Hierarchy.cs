namespace Vemo.Engine.Scene;

public sealed partial class SceneObject
{
    /// <summary>Position among the parent's children (or among the loop's roots); drawing follows this order.</summary>
    public int SiblingIndex
    {
        get => Siblings?.IndexOf(this) ?? 0;
        set
        {
            var siblings = Siblings;
            if (siblings is null)
                return;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
        }
    }

    private List<SceneObject>? Siblings => Parent is not null ? Parent._children : Loop?.RootList;

    /// <summary>Moves this object after all its siblings, so it draws on top of them.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (a root when null). With <paramref name="worldPositionStays"/>
    /// the world position, rotation and scale are kept; otherwise the local values are.
    /// </summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
            return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent!.Name}'");
        }
        if (parent is not null && !ReferenceEquals(parent.Loop, Loop))
            throw new InvalidOperationException($"cannot parent '{Name}' under '{parent.Name}': they belong to different loops");

        var world = worldPositionStays ? Transform.CaptureWorld() : default;
        Siblings?.Remove(this);
        Parent = parent;
        if (parent is not null)
            parent._children.Add(this);
        else
            Loop?.RootList.Add(this);
        if (worldPositionStays)
            Transform.RestoreWorld(world);
        Transform.MarkChanged();
        RefreshActive();
    }

    /// <summary>
    /// Finds a descendant by a slash path of child names ("Top/LoadingView"); an empty path is this object.
    /// Inactive objects are found too.
    /// </summary>
    public SceneObject? FindChild(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in node._children)
            {
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            node = next;
        }
        return node;
    }

    /// <summary>Finds an object of the current loop by a slash path whose first name is a root ("UICanvas/Top/LoadingView").</summary>
    public static SceneObject? Find(string path)
    {
        var loop = EngineLoop.Current;
        return loop?.Find(path);
    }

    private void RefreshActive()
    {
        var active = Loop is not null && _activeSelf && (Parent is null || Parent._activeInHierarchy) && !IsDestroyed;
        if (active == _activeInHierarchy)
            return;
        _activeInHierarchy = active;
        for (var c = 0; c < _components.Count; c++)
        {
            if (_components[c] is Behaviour behaviour && behaviour.IsCreated && !behaviour.IsDestroyed)
            {
                if (!active)
                    behaviour.StopAllTasks();
                if (behaviour.Enabled)
                    behaviour.SetLive(active);
            }
        }
        // By index: a callback above may reparent children, and the pool path must not allocate.
        for (var i = 0; i < _children.Count; i++)
            _children[i].RefreshActive();
    }

    /// <summary>Runs destruction of this subtree now: disable, then destroy callbacks, children first.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        foreach (var child in _children.ToArray())
            child.DestroyNow();
        IsDestroyed = true;
        RefreshActive();
        foreach (var component in _components.ToArray())
            component.RunDestroy();
        Siblings?.Remove(this);
        Parent = null;
    }
}
