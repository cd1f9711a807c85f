using System.Collections;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Tasks;

/// <summary>The running tasks of one loop; main thread only.</summary>
internal sealed class StepTaskScheduler(EngineLoop loop)
{
    private readonly List<StepTask> _tasks = new();

    public int Count => _tasks.Count;

    public StepTask Start(Behaviour? owner, IEnumerator routine)
    {
        var task = new StepTask(loop, owner, routine);
        task.Step();
        if (!task.IsDone)
            _tasks.Add(task);
        return task;
    }

    /// <summary>Resumes every ready task once; tasks started meanwhile wait for the next frame.</summary>
    public void Resume(bool endOfFramePhase)
    {
        var time = loop.Time;
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.IsReady(time, endOfFramePhase))
                task.Step();
        }
        _tasks.RemoveAll(static t => t.IsDone);
    }

    public void StopOwnedBy(Behaviour owner)
    {
        foreach (var task in _tasks)
        {
            if (ReferenceEquals(task.Owner, owner))
                task.Stop();
        }
    }
}
