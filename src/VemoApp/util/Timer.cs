using Vemo.Engine;
using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// A delayed (optionally repeating) callback advanced by the frame loop through one <see cref="TimerManager"/>.
/// Measures game time (follows the time scale) or real time; an owner's destruction ends it. Main thread only.
/// </summary>
public sealed class Timer
{
    // The manager all timers register with; made on first registration and again after it was destroyed.
    private static TimerManager? _manager;

    private readonly Action? _onComplete;
    private readonly Action<float>? _onUpdate;
    private readonly Component? _autoDestroyOwner;
    private readonly bool _hasAutoDestroyOwner;

    // The clock of the loop the timer was registered in.
    private readonly Time _time;

    private float _startTime;
    private float _lastUpdateTime;
    private float? _timeElapsedBeforeCancel;
    private float? _timeElapsedBeforePause;

    private Timer(float duration, Action? onComplete, Action<float>? onUpdate, bool isLooped, bool usesRealTime, Component? autoDestroyOwner, Time time)
    {
        this.duration = duration;
        _onComplete = onComplete;
        _onUpdate = onUpdate;
        this.isLooped = isLooped;
        this.usesRealTime = usesRealTime;
        _autoDestroyOwner = autoDestroyOwner;
        _hasAutoDestroyOwner = autoDestroyOwner is not null;
        _time = time;
        _startTime = GetWorldTime();
        _lastUpdateTime = _startTime;
    }

    /// <summary>Seconds from start to completion.</summary>
    [LuaExposed]
    public float duration { get; }

    /// <summary>Start over after each completion.</summary>
    [LuaExposed]
    public bool isLooped { get; set; }

    /// <summary>Set when a non-looped timer has completed.</summary>
    [LuaExposed]
    public bool isCompleted { get; private set; }

    /// <summary>Measures real time instead of game time.</summary>
    [LuaExposed]
    public bool usesRealTime { get; }

    [LuaExposed]
    public bool isPaused => _timeElapsedBeforePause.HasValue;

    [LuaExposed]
    public bool isCancelled => _timeElapsedBeforeCancel.HasValue;

    /// <summary>Completed, cancelled or its owner destroyed; a done timer never runs again.</summary>
    [LuaExposed]
    public bool isDone => isCompleted || isCancelled || IsOwnerDestroyed;

    private bool IsOwnerDestroyed => _hasAutoDestroyOwner && (_autoDestroyOwner is null || _autoDestroyOwner.IsDestroyed);

    /// <summary>Creates a timer that starts now and is advanced from the manager's next step on.</summary>
    [LuaExposed]
    public static Timer Register(float duration, Action? onComplete, Action<float>? onUpdate = null, bool isLooped = false,
        bool useRealTime = false, Component? autoDestroyOwner = null)
    {
        if (_manager is null || _manager.IsDestroyed)
            _manager = FindManager() ?? new SceneObject("TimerManager").AddComponent<TimerManager>();
        var loop = _manager.Loop ?? throw new InvalidOperationException("the timer manager belongs to no engine loop");
        var timer = new Timer(duration, onComplete, onUpdate, isLooped, useRealTime, autoDestroyOwner, loop.Time);
        _manager.RegisterTimer(timer);
        return timer;
    }

    [LuaExposed]
    public static void Cancel(Timer? timer) => timer?.Cancel();

    [LuaExposed]
    public static void Pause(Timer? timer) => timer?.Pause();

    [LuaExposed]
    public static void Resume(Timer? timer) => timer?.Resume();

    [LuaExposed]
    public static void CancelAllRegisteredTimers() => LiveManager?.CancelAllTimers();

    [LuaExposed]
    public static void PauseAllRegisteredTimers() => LiveManager?.PauseAllTimers();

    [LuaExposed]
    public static void ResumeAllRegisteredTimers() => LiveManager?.ResumeAllTimers();

    [LuaExposed]
    public void Cancel()
    {
        if (isDone)
            return;
        _timeElapsedBeforeCancel = GetTimeElapsed();
        _timeElapsedBeforePause = null;
    }

    [LuaExposed]
    public void Pause()
    {
        if (isPaused || isDone)
            return;
        _timeElapsedBeforePause = GetTimeElapsed();
    }

    [LuaExposed]
    public void Resume()
    {
        if (!isPaused || isDone)
            return;
        _timeElapsedBeforePause = null;
    }

    /// <summary>
    /// Seconds counted so far: the duration once completed, the frozen value while cancelled or paused (so a
    /// cancelled timer keeps its value at cancellation), else world time since the start.
    /// </summary>
    [LuaExposed]
    public float GetTimeElapsed()
    {
        if (isCompleted)
            return duration;
        if (_timeElapsedBeforeCancel is { } cancelled)
            return cancelled;
        if (_timeElapsedBeforePause is { } paused)
            return paused;
        if (GetWorldTime() >= GetFireTime())
            return duration;
        return GetWorldTime() - _startTime;
    }

    [LuaExposed]
    public float GetTimeRemaining() => duration - GetTimeElapsed();

    [LuaExposed]
    public float GetRatioComplete() => GetTimeElapsed() / duration;

    [LuaExposed]
    public float GetRatioRemaining() => GetTimeRemaining() / duration;

    internal float GetWorldTime() => usesRealTime ? (float)_time.RealtimeSinceStartup : (float)_time.GameTime;

    internal float GetFireTime() => _startTime + duration;

    internal float GetTimeDelta() => GetWorldTime() - _lastUpdateTime;

    /// <summary>One frame of this timer; a throwing callback leaves the state as far as the step had got.</summary>
    internal void Update()
    {
        if (isDone)
            return;
        if (isPaused)
        {
            // Paused time does not count: the start moves along with the world.
            _startTime += GetTimeDelta();
            _lastUpdateTime = GetWorldTime();
            return;
        }
        _lastUpdateTime = GetWorldTime();
        _onUpdate?.Invoke(GetTimeElapsed());
        if (GetWorldTime() < GetFireTime())
            return;
        try
        {
            _onComplete?.Invoke();
        }
        finally
        {
            // Settled even when the completion throws, so it does not fire again every frame ahead of the others.
            if (isLooped)
                _startTime = GetWorldTime();
            else
                isCompleted = true;
        }
    }

    /// <summary>Forgets the timer manager as a new process would; the running host never calls it.</summary>
    internal static void Reset() => _manager = null;

    private static TimerManager? LiveManager => _manager is { IsDestroyed: false } ? _manager : null;

    private static TimerManager? FindManager()
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("timers need an engine loop on this thread");
        foreach (var root in loop.Roots)
        {
            var found = root.GetComponentInChildren<TimerManager>(includeInactive: true);
            if (found is { IsDestroyed: false })
                return found;
        }
        return null;
    }
}
