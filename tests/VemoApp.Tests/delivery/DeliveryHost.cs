using System.Diagnostics;
using Vemo.Engine;
using Vemo.Engine.Scene;

namespace VemoApp.Tests.Delivery;

/// <summary>One start of the host as far as delivery goes: a headless loop and a root object with the worker and the updater.</summary>
internal sealed class DeliveryHost : IDisposable
{
    private static readonly TimeSpan DefaultBound = TimeSpan.FromSeconds(30);

    public DeliveryHost()
    {
        Driver = new HeadlessDriver();
        var root = new SceneObject("Main");
        Worker = root.AddComponent<ThreadManager>();
        HotFix = root.AddComponent<AssetsHotFixManager>();
        Driver.Frame();
    }

    public HeadlessDriver Driver { get; }

    public ThreadManager Worker { get; }

    public AssetsHotFixManager HotFix { get; }

    public long FrameCount => Driver.Time.FrameCount;

    /// <summary>Runs frames until the condition holds, bounded in real time (downloads run on real threads).</summary>
    public int RunUntil(Func<bool> condition, TimeSpan? bound = null)
    {
        var limit = bound ?? DefaultBound;
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            if (clock.Elapsed > limit)
                throw new TimeoutException($"condition not met within {limit.TotalSeconds:0} s ({frames} frames)");
            Driver.Frame();
            frames++;
        }
        return frames;
    }

    /// <summary>Ends this start as a killed process would: nothing after this point runs.</summary>
    public void Dispose() => Driver.Dispose();
}
