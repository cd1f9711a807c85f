/*
 * Setup fills a plain list and two engine loops, each with a clock of its own, and the benchmarks
 * then step that same state again and again. Each loop benchmark advances its clock by a sixtieth
 * of a second and runs one frame, so invocations continue from one another instead of starting
 * afresh.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Vemo.Engine;
using Vemo.Engine.Scene;

namespace Vemo.Benchmarks.Engine;

/// <summary>
/// One frame of the loop over 10,000 behaviours, reported per behaviour (OperationsPerInvoke). The peer is the floor
/// any loop pays: one virtual call per object over a list of plain objects.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    /// <summary>
    /// Also the divisor in OperationsPerInvoke, so each population must hold exactly this many
    /// objects or the per-behaviour figures are wrong.
    /// </summary>
    public const int Count = 10_000;

    private readonly List<PlainUpdatable> _plain = new();
    private readonly VirtualClock _idleClock = new();
    private readonly VirtualClock _taskClock = new();
    private EngineLoop _idleLoop = null!;
    private EngineLoop _taskLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Count; i++)
            _plain.Add(new PlainUpdatable());

        _idleLoop = new EngineLoop(_idleClock);
        for (var i = 0; i < Count; i++)
            new SceneObject("idle").AddComponent<IdleBehaviour>();
        // Runs one frame before measuring, which keeps first-frame work out of the results.
        _idleLoop.RunFrame();

        _taskLoop = new EngineLoop(_taskClock);
        for (var i = 0; i < Count; i++)
            new SceneObject("tasked").AddComponent<TaskBehaviour>();
        _taskLoop.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _idleLoop.Dispose();
        _taskLoop.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void VirtualCallPerObject()
    {
        foreach (var p in _plain)
            p.Update();
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void IdleBehaviours()
    {
        _idleClock.Advance(1.0 / 60.0);
        _idleLoop.RunFrame();
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void BehavioursEachRunningOneTask()
    {
        _taskClock.Advance(1.0 / 60.0);
        _taskLoop.RunFrame();
    }

    public class PlainUpdatable
    {
        public int Frames;

        /// <summary>
        /// The increment gives the virtual call an effect beyond the call itself.
        /// </summary>
        public virtual void Update() => Frames++;
    }

    public sealed class IdleBehaviour : Behaviour
    {
    }

    public sealed class TaskBehaviour : Behaviour
    {
        protected override void OnStart() => StartTask(EveryFrame());

        private static IEnumerator EveryFrame()
        {
            // Never finishes, so a task started once in OnStart does not run out however many
            // frames are measured.
            while (true)
                yield return null;
        }
    }
}
