using System.Collections;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Tasks;

/// <summary>
/// A stepwise task: an enumerator resumed by the loop on the main thread after every <c>OnUpdate</c>
/// (or after rendering, for <see cref="WaitEndOfFrame"/>) until it ends, its owner is destroyed or it is stopped.
/// Yielding another task or any <see cref="IAsyncOperation"/> waits for it; yielding an enumerator runs it nested.
/// </summary>
public sealed class StepTask : IAsyncOperation
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly EngineLoop _loop;
    private object? _wait;
    private long _notBeforeFrame;
    private double _resumeAt;

    internal StepTask(EngineLoop loop, Behaviour? owner, IEnumerator routine)
    {
        _loop = loop;
        Owner = owner;
        _stack.Push(routine);
    }

    /// <summary>The behaviour whose life bounds this task, if any.</summary>
    public Behaviour? Owner { get; }

    /// <summary>True once the routine ended, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it ended by <see cref="Stop"/> or by its owner going away.</summary>
    public bool IsStopped { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    internal bool WaitsForEndOfFrame => _wait is WaitEndOfFrame;

    /// <summary>Stops the task before its next step; it never resumes.</summary>
    public void Stop()
    {
        if (IsDone)
            return;
        IsStopped = true;
        IsDone = true;
        _stack.Clear();
    }

    internal bool IsReady(Time time, bool endOfFramePhase)
    {
        if (IsDone || time.FrameCount < _notBeforeFrame || WaitsForEndOfFrame != endOfFramePhase)
            return false;
        return _wait switch
        {
            WaitSeconds => time.GameTime >= _resumeAt,
            WaitSecondsRealtime => time.RealtimeSinceStartup >= _resumeAt,
            WaitUntil until => until.Condition(),
            IAsyncOperation operation => operation.IsDone,
            _ => true,
        };
    }

    /// <summary>Runs the routine to its next wait; exceptions end the task and are logged with the owner's name.</summary>
    internal void Step()
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"task of {Owner?.SceneObject.Name ?? "(no owner)"} failed: {e.Message}");
                Log.Exception(e);
                IsDone = true;
                _stack.Clear();
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                    IsDone = true;
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            SetWait(top.Current);
            return;
        }
    }

    private void SetWait(object? wait)
    {
        var time = _loop.Time;
        _wait = wait;
        // A wait begins counting in the next frame, except end-of-frame which is this frame's end.
        _notBeforeFrame = wait is WaitEndOfFrame && !_loop.InEndOfFramePhase ? time.FrameCount : time.FrameCount + 1;
        _resumeAt = wait switch
        {
            WaitSeconds seconds => time.GameTime + seconds.Seconds,
            WaitSecondsRealtime real => time.RealtimeSinceStartup + real.Seconds,
            _ => 0,
        };
    }
}
