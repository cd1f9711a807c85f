namespace Vemo.Engine.Scene;

public sealed partial class SceneObject
{
    /// <summary>
    /// Clones an object tree (a live one or a template) into a live tree of the parent's loop (or the source's, or
    /// the current one). Names, active flags, layers, transforms and every component's settings are copied;
    /// references to objects and components inside the source tree point into the clone, references outside stay.
    /// Components are created (and enabled) only once the whole clone is built, parents first.
    /// </summary>
    public static SceneObject Instantiate(SceneObject source, SceneObject? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed)
            throw new InvalidOperationException($"cannot instantiate '{source.Name}': it was destroyed");
        var loop = parent?.Loop ?? source.Loop ?? EngineLoop.Current
                   ?? throw new InvalidOperationException($"cannot instantiate '{source.Name}': no engine loop is current on this thread");

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneStructure(source, map);
        foreach (var (from, to) in map)
        {
            if (from is Component component and not Scene.Transform)
                ComponentSettings.For(component.GetType()).Copy(component, (Component)to, map);
        }

        var world = worldPositionStays && source.Loop is not null ? source.Transform.CaptureWorld() : default;
        clone.Loop = loop;
        if (parent is not null)
        {
            clone.Parent = parent;
            parent._children.Add(clone);
        }
        else
        {
            loop.AddRoot(clone);
        }
        if (worldPositionStays && source.Loop is not null)
            clone.Transform.RestoreWorld(world);
        clone.Transform.MarkChanged();
        clone.BringToLife(loop);
        return clone;
    }

    /// <summary>Clones a component tree as a template (outside every loop), without settings.</summary>
    private static SceneObject CloneStructure(SceneObject source, Dictionary<object, object> map)
    {
        var clone = CreateTemplate(source.Name);
        clone._activeSelf = source._activeSelf;
        clone._activeInHierarchy = false;
        clone.Layer = source.Layer;
        map[source] = clone;
        if (source.Transform.GetType() != typeof(Transform))
            clone.AddComponent(NewComponent(source.Transform.GetType()));
        clone.Transform.CopyFrom(source.Transform);
        map[source.Transform] = clone.Transform;
        foreach (var component in source._components)
        {
            if (component is Transform || component.IsDestroyed)
                continue;
            var copy = NewComponent(component.GetType());
            copy.Attach(clone);
            clone._components.Add(copy);
            map[component] = copy;
        }
        foreach (var child in source._children)
        {
            if (child.IsDestroyed)
                continue;
            var childClone = CloneStructure(child, map);
            childClone.Parent = clone;
            clone._children.Add(childClone);
        }
        return clone;
    }

    private static Component NewComponent(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type)!;
        }
        catch (MissingMethodException)
        {
            throw new InvalidOperationException($"component type '{type.FullName}' cannot be cloned: it has no public parameterless constructor");
        }
    }

    /// <summary>Moves a freshly cloned subtree into <paramref name="loop"/> and runs its components' creation, parents first.</summary>
    private void BringToLife(EngineLoop loop)
    {
        Loop = loop;
        _activeInHierarchy = _activeSelf && (Parent is null || Parent._activeInHierarchy);
        foreach (var child in _children)
            child.SetLoopRecursive(loop);
        CreateComponentsRecursive(loop);
    }

    private void SetLoopRecursive(EngineLoop loop)
    {
        Loop = loop;
        _activeInHierarchy = _activeSelf && Parent!._activeInHierarchy;
        foreach (var child in _children)
            child.SetLoopRecursive(loop);
    }

    private void CreateComponentsRecursive(EngineLoop loop)
    {
        foreach (var component in _components.ToArray())
        {
            component.RunCreate();
            if (component is Behaviour behaviour)
            {
                loop.AddBehaviour(behaviour);
                if (behaviour.Enabled && _activeInHierarchy && !behaviour.IsDestroyed)
                    behaviour.SetLive(true);
            }
        }
        foreach (var child in _children.ToArray())
            child.CreateComponentsRecursive(loop);
    }
}
