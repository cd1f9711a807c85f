using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Engine.Tasks;

namespace Vemo.Engine;

/// <summary>
/// Runs frames of one scene on the thread that owns it. Each frame: input systems → fixed steps (catch-up capped) →
/// <c>OnUpdate</c> → resumed tasks → animation systems → <c>OnLateUpdate</c> → render systems → end-of-frame tasks →
/// deferred destruction → a pending scene load.
/// </summary>
public sealed partial class EngineLoop : IDisposable
{
    [ThreadStatic]
    private static EngineLoop? _current;

    private readonly List<Behaviour> _behaviours = new();
    // Behaviours that have not run OnStart yet; scanning only these keeps idle frames to the update passes.
    private readonly List<Behaviour> _unstarted = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<object> _destroyQueue = new();
    // Replaced, never changed in place, so a phase walks the array it started with and no frame copies it.
    private readonly Dictionary<FramePhase, IFrameSystem[]> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly int _ownerThread;
    private double _lastFrameAt;
    private double _fixedAccumulator;
    private bool _pruneBehaviours;

    public EngineLoop(IClock clock)
    {
        Time = new Time(clock);
        Tasks = new StepTaskScheduler(this);
        _lastFrameAt = clock.Now;
        _ownerThread = Environment.CurrentManagedThreadId;
        _current = this;
    }

    /// <summary>The loop of the calling thread: the last one created or stepped there.</summary>
    public static EngineLoop? Current => _current;

    public Time Time { get; }

    internal StepTaskScheduler Tasks { get; }

    /// <summary>True between the render systems and the deferred destruction of a frame.</summary>
    public bool InEndOfFramePhase { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal List<SceneObject> RootList => _roots;

    public bool IsApplicationPaused { get; private set; }

    /// <summary>Running tasks, for diagnostics.</summary>
    public int TaskCount => Tasks.Count;

    /// <summary>Adds a system that runs every frame in its phase, after those already added.</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        _systems[phase] = _systems.TryGetValue(phase, out var list) ? [.. list, system] : [system];
    }

    public void RemoveSystem(FramePhase phase, IFrameSystem system)
    {
        if (!_systems.TryGetValue(phase, out var list))
            return;
        var index = Array.IndexOf(list, system);
        if (index >= 0)
            _systems[phase] = [.. list.AsSpan(0, index), .. list.AsSpan(index + 1)];
    }

    /// <summary>Loop-wide services (renderer, input, audio device, ...) by their interface type.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Starts a task that belongs to no behaviour; it runs until it ends or is stopped.</summary>
    public StepTask StartTask(System.Collections.IEnumerator routine) => Tasks.Start(null, routine);

    /// <summary>Runs one frame with the time elapsed on the clock since the previous frame.</summary>
    public void RunFrame()
    {
        CheckThread();
        _current = this;
        BeginFrame();
        RunSystems(FramePhase.Input);
        StartPending();
        RunFixedSteps();
        ForEachLive(static b => b.OnUpdate());
        Tasks.Resume(endOfFramePhase: false);
        RunSystems(FramePhase.Animation);
        ForEachLive(static b => b.OnLateUpdate());
        RunSystems(FramePhase.Render);
        InEndOfFramePhase = true;
        Tasks.Resume(endOfFramePhase: true);
        InEndOfFramePhase = false;
        FlushDestroyQueue();
        RunPendingSceneLoad();
    }

    /// <summary>Tells every behaviour that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        CheckThread();
        IsApplicationPaused = paused;
        foreach (var b in _behaviours.ToArray())
        {
            if (!b.IsDestroyed && b.IsCreated)
                Guard(b, () => b.OnApplicationPause(paused));
        }
    }

    /// <summary>Destroys every object now (application end), in reverse root order.</summary>
    public void Dispose()
    {
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count)
                _roots[i].DestroyNow();
        }
        _roots.Clear();
        _behaviours.Clear();
        _unstarted.Clear();
        if (ReferenceEquals(_current, this))
            _current = null;
    }

    /// <summary>Finds an object by a slash path whose first name is a root.</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return null;
        foreach (var root in _roots)
        {
            if (root.Name == parts[0] && !root.IsDestroyed)
                return parts.Length == 1 ? root : root.FindChild(parts[1]);
        }
        return null;
    }

    internal void AddRoot(SceneObject root) => _roots.Add(root);

    internal void AddBehaviour(Behaviour behaviour)
    {
        _behaviours.Add(behaviour);
        _unstarted.Add(behaviour);
    }

    internal void QueueDestroy(object target)
    {
        switch (target)
        {
            case SceneObject o when !o.DestroyQueued && !o.IsDestroyed:
                o.DestroyQueued = true;
                _destroyQueue.Add(o);
                break;
            case Component c when !c.IsDestroyed:
                if (c is Transform)
                    throw new InvalidOperationException($"{c}: a transform goes only with its object");
                _destroyQueue.Add(c);
                break;
        }
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("the engine loop runs only on the thread that created it");
    }

    private void BeginFrame()
    {
        var time = Time;
        var now = time.Clock.Now;
        var elapsed = time.FrameCount == 0 ? 0.0 : Math.Min(now - _lastFrameAt, time.MaximumDeltaTime);
        _lastFrameAt = now;
        time.FrameCount++;
        time.UnscaledDeltaTime = (float)elapsed;
        time.DeltaTime = (float)(elapsed * time.TimeScale);
        time.UnscaledTime += elapsed;
        time.GameTime += time.DeltaTime;
    }

    private void RunFixedSteps()
    {
        var time = Time;
        var frameDelta = time.DeltaTime;
        _fixedAccumulator += frameDelta;
        var step = time.FixedDeltaTime;
        if (step <= 0f)
            return;
        time.InFixedStep = true;
        time.DeltaTime = step;
        // Epsilon keeps 0.02 s frames from losing a step to rounding.
        while (_fixedAccumulator + 1e-9 >= step)
        {
            _fixedAccumulator -= step;
            time.FixedTime += step;
            ForEachLive(static b => b.OnFixedUpdate());
        }
        time.InFixedStep = false;
        time.DeltaTime = frameDelta;
    }

    private void StartPending()
    {
        // Behaviours added by an OnStart wait for the next frame, like those added during updates.
        var count = _unstarted.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _unstarted[i];
            if (!b.IsStarted && b.IsLive && !b.IsDestroyed)
            {
                b.IsStarted = true;
                Guard(b, b.OnStart);
            }
        }
        _unstarted.RemoveAll(static b => b.IsStarted || b.IsDestroyed);
    }

    private void ForEachLive(Action<Behaviour> callback)
    {
        // Behaviours added during this pass start in the next frame.
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.IsLive && b.IsStarted && !b.IsDestroyed)
            {
                try
                {
                    callback(b);
                }
                catch (Exception e)
                {
                    Log.Error($"{b} failed: {e.Message}");
                    Log.Exception(e);
                }
            }
        }
    }

    private static void Guard(Behaviour b, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"{b} failed: {e.Message}");
            Log.Exception(e);
        }
    }

    private void RunSystems(FramePhase phase)
    {
        if (!_systems.TryGetValue(phase, out var list))
            return;
        foreach (var system in list)
        {
            try
            {
                system.Run(this);
            }
            catch (Exception e)
            {
                Log.Error($"{system.GetType().Name} failed in {phase}: {e.Message}");
                Log.Exception(e);
            }
        }
    }

    private void FlushDestroyQueue()
    {
        // Destruction may queue more destruction; those run in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o:
                    o.DestroyNow();
                    break;
                case Component c:
                    c.RunDestroy();
                    c.SceneObject.RemoveComponent(c);
                    break;
            }
            _pruneBehaviours = true;
        }
        _destroyQueue.Clear();
        if (_pruneBehaviours)
        {
            _behaviours.RemoveAll(static b => b.IsDestroyed);
            _pruneBehaviours = false;
        }
    }
}
