using System.Collections;
using Vemo.Engine.Tasks;

namespace Vemo.Engine.Scene;

/// <summary>
/// A component with an enabled switch and per-frame callbacks. Order within a frame: fixed steps
/// (<see cref="OnFixedUpdate"/>), <see cref="OnUpdate"/>, resumed tasks, animation, <see cref="OnLateUpdate"/>,
/// rendering, end-of-frame tasks, deferred destruction. Every callback runs on the main thread.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Turning a behaviour off stops its per-frame callbacks (its tasks go on) and calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (IsCreated && !IsDestroyed && SceneObject.ActiveInHierarchy)
                SetLive(value);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsCreated && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal bool IsStarted { get; set; }

    internal bool IsLive { get; private set; }

    /// <summary>Starts a stepwise task owned by this behaviour; it runs at once up to its first wait.</summary>
    public StepTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var loop = Loop ?? throw new InvalidOperationException($"{this}: tasks need a live scene object");
        return loop.Tasks.Start(this, routine);
    }

    /// <summary>Stops every task this behaviour started.</summary>
    public void StopAllTasks() => Loop?.Tasks.StopOwnedBy(this);

    /// <summary>Called on the main thread before the first <see cref="OnUpdate"/> or <see cref="OnFixedUpdate"/>, once.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Called on the main thread once per frame while active and enabled.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Called on the main thread once per frame after animation, before rendering.</summary>
    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>Called on the main thread for every fixed step (0.02 s of game time by default).</summary>
    protected internal virtual void OnFixedUpdate()
    {
    }

    /// <summary>Called on the main thread when the behaviour becomes active and enabled (also right after creation).</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called on the main thread when the behaviour stops being active and enabled (also before destruction).</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called on the main thread on every behaviour when the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    internal void SetLive(bool live)
    {
        if (IsLive == live)
            return;
        IsLive = live;
        if (live)
        {
            OnEnable();
        }
        else
        {
            OnDisable();
        }
    }

    internal override void RunDestroy()
    {
        if (IsDestroyed)
            return;
        SetLive(false);
        StopAllTasks();
        base.RunDestroy();
    }
}
