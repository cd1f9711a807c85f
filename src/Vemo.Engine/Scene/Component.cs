namespace Vemo.Engine.Scene;

/// <summary>
/// A part attached to a <see cref="Scene.SceneObject"/>. Components of live objects receive <see cref="OnCreate"/> at once
/// when added and <see cref="OnDestroy"/> at the end of the frame in which they (or their object) were destroyed;
/// both on the main thread. Components of templates receive neither until an instance is made.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    /// <summary>The loop that runs this component, or null while it belongs to a template.</summary>
    public EngineLoop? Loop => _sceneObject?.Loop;

    /// <summary>True once destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsDestroyed { get; private set; }

    internal bool IsCreated { get; private set; }

    /// <summary>Called once on the main thread when the component starts living in a loop: at once when added to a live object.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Called once on the main thread at the end of the frame in which the component or its object was destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => SceneObject.Loop?.QueueDestroy(this);

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void RunCreate()
    {
        if (IsCreated)
            return;
        IsCreated = true;
        OnCreate();
    }

    internal virtual void RunDestroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        if (IsCreated)
            OnDestroy();
    }

    public override string ToString() => $"{_sceneObject?.Name ?? "(detached)"} ({GetType().Name})";
}
