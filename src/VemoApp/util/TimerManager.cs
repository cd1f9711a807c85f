using Vemo.Engine.Scene;

namespace VemoApp;

/// <summary>Advances every registered <see cref="Timer"/> once per frame, in order of registration. Main thread only.</summary>
public sealed class TimerManager : Behaviour
{
    // Timers being advanced; replaced (not cleared) by CancelAllTimers so a step in progress finishes its own list.
    private List<Timer> _timers = new();

    // Timers registered since the last step, including those registered by callbacks during a step.
    private List<Timer> _timersToAdd = new();

    public void RegisterTimer(Timer timer) => _timersToAdd.Add(timer);

    /// <summary>Cancels the running timers and drops, uncancelled, those still waiting for their first step.</summary>
    public void CancelAllTimers()
    {
        foreach (var timer in _timers)
            timer.Cancel();
        _timers = new List<Timer>();
        _timersToAdd = new List<Timer>();
    }

    /// <summary>Pauses the running timers; those waiting for their first step are left alone.</summary>
    public void PauseAllTimers()
    {
        foreach (var timer in _timers)
            timer.Pause();
    }

    public void ResumeAllTimers()
    {
        foreach (var timer in _timers)
            timer.Resume();
    }

    /// <summary>Runs on the main thread once per frame, in the update phase: takes in new timers, steps all, drops done ones.</summary>
    protected override void OnUpdate() => UpdateAllTimers();

    internal void UpdateAllTimers()
    {
        if (_timersToAdd.Count > 0)
        {
            _timers.AddRange(_timersToAdd);
            _timersToAdd.Clear();
        }
        var stepping = _timers;
        foreach (var timer in stepping)
            timer.Update();
        _timers.RemoveAll(static t => t.isDone);
    }
}
