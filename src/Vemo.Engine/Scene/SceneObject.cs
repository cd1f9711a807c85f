namespace Vemo.Engine.Scene;

/// <summary>
/// A node of the scene: a name, an active switch, a layer, a <see cref="Transform"/>, components and ordered children.
/// Objects made while a loop is current live in that loop; <see cref="CreateTemplate"/> makes objects that belong to
/// no loop (template assets), whose components start living only in instances.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    /// <summary>Makes a live root object in the current loop.</summary>
    public SceneObject(string name)
        : this(name, EngineLoop.Current ?? throw new InvalidOperationException($"cannot create '{name}': no engine loop is current on this thread"))
    {
    }

    private SceneObject(string name, EngineLoop? loop)
    {
        Name = name;
        Loop = loop;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        _activeInHierarchy = loop is not null;
        loop?.AddRoot(this);
    }

    /// <summary>Makes an object outside every loop, for template assets.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    /// <summary>Makes a live object under <paramref name="parent"/> (or a root when null) in the parent's loop.</summary>
    public static SceneObject Create(string name, SceneObject? parent)
    {
        if (parent is null)
            return new SceneObject(name);
        var child = new SceneObject(name, parent.Loop);
        child.SetParent(parent, worldPositionStays: false);
        return child;
    }

    public string Name { get; set; }

    /// <summary>The loop this object lives in; null for templates.</summary>
    public EngineLoop? Loop { get; private set; }

    public int Layer { get; set; }

    public Transform Transform { get; private set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>True when destroyed, or when a destroy is pending for the end of this frame.</summary>
    public bool IsDestroyed { get; private set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>Kept when <see cref="EngineLoop.LoadScene"/> replaces the scene; only root objects can be marked.</summary>
    public bool SurvivesSceneLoad { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active and it lives in a loop.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void MarkSurvivesSceneLoad()
    {
        if (Parent is not null)
            throw new InvalidOperationException($"'{Name}' is not a root object; only roots survive scene loads");
        SurvivesSceneLoad = true;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Destroys this object and its subtree at the end of the frame.</summary>
    public void Destroy()
    {
        if (Loop is null)
        {
            DestroyNow();
            return;
        }
        Loop.QueueDestroy(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Attaches a component. A <see cref="Scene.Transform"/> subtype replaces the current transform, keeping its values.
    /// On a live object the component's creation callback runs at once.
    /// </summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Attach(this);
        if (component is Transform transform)
        {
            transform.CopyFrom(Transform);
            _components[0] = transform;
            Transform = transform;
            return transform;
        }
        _components.Add(component);
        if (Loop is not null)
        {
            component.RunCreate();
            if (component is Behaviour behaviour)
            {
                Loop.AddBehaviour(behaviour);
                if (behaviour.Enabled && _activeInHierarchy && !behaviour.IsDestroyed)
                    behaviour.SetLive(true);
            }
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
                return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
                results.Add(match);
        }
    }

    /// <summary>The first component of the type on this object or its descendants, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Loop is not null)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Loop is not null)
            return;
        GetComponents(results);
        foreach (var child in _children)
            child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            var found = node.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => Name;
}
