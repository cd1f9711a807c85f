using Vemo.Engine;
using Vemo.Engine.Logging;

namespace Vemo.Desktop;

/// <summary>
/// Frames without a window. With a frame budget every frame is exactly 1/60 s of virtual time, but the run never gets
/// ahead of the wall clock: extraction, downloads and bundle reads work on real threads, and frames raced ahead of
/// them would end a run before its start-up could. Without a budget the frames run on the real clock until Ctrl+C, or
/// until a soak's minutes are over.
/// </summary>
internal sealed class HeadlessRun(RunOptions options, DesktopScenes scenes)
{
    public int Execute()
    {
        if (options.Frames is { } frames)
        {
            using var driver = new HeadlessDriver();
            scenes.Start(driver.Loop);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            for (long i = 0; i < frames; i++)
            {
                driver.Frame();
                var ahead = driver.Clock.Now - wall.Elapsed.TotalSeconds;
                if (ahead > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            Finish(driver.Backend, driver.Time.FrameCount);
            return DesktopRun.ExitOk;
        }
        return RunPaced();
    }

    private int RunPaced()
    {
        var clock = new SystemClock();
        using var loop = new EngineLoop(clock);
        var backend = EngineBackend.CreateNull();
        backend.Install(loop);
        scenes.Start(loop);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        var soak = options.SoakMinutes is { } minutes ? new SoakRun(minutes, clock) : null;
        if (soak is null)
            Log.Info("vemo: running headless until Ctrl+C");
        var next = clock.Now;
        while (!stop.IsCancellationRequested)
        {
            loop.RunFrame();
            if (soak?.AfterFrame() == false)
                break;
            next += HeadlessDriver.DefaultFrameSeconds;
            var wait = next - clock.Now;
            if (wait > 0)
                stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait));
        }
        Finish(backend, loop.Time.FrameCount);
        return soak?.Failed == true ? DesktopRun.ExitFailed : DesktopRun.ExitOk;
    }

    private void Finish(EngineBackend backend, long frames)
    {
        Log.Info($"vemo: {frames} headless frames run");
        if (options.ScreenshotPath is { } path)
            ScreenshotWriter.Write(backend.Renderer, path);
    }
}
