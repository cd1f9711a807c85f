/*
 * Shows the scenes in a native window and returns an exit code. Execute opens the driver, starts
 * the scenes on its loop, adds the meter if measuring was asked for, and then runs the frames.
 */
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using Vemo.Engine.Raylib;

namespace Vemo.Desktop;

/// <summary>Frames in the native window at 60 per second until it closes or the frame budget is used up.</summary>
internal sealed class WindowRun(RunOptions options, DesktopScenes scenes)
{
    public int Execute()
    {
        if (!RaylibWindowDriver.HasDisplay)
        {
            Log.Error("vemo: no display to open a window on (DISPLAY is not set); use --headless, or run under xvfb-run -a");
            return DesktopRun.ExitFailed;
        }
        using var driver = new RaylibWindowDriver(new RaylibWindowOptions { Title = $"Vemo ({DevicePlatformNames.NameOf(options.Platform)})" });
        scenes.Start(driver.Loop);
        var meter = options.Measure ? new FrameMeter() : null;
        if (meter is not null)
            driver.Loop.AddSystem(Vemo.Engine.FramePhase.Render, meter);
        var frames = driver.Run(options.Frames);
        Log.Info($"vemo: {frames} frames shown");
        meter?.Report();
        // Taken after the run, while the driver still holds its canvas. A failed write returns
        // ExitFailed though the frames were shown.
        if (options.ScreenshotPath is { } path && !ScreenshotWriter.Write(driver.Backend.Renderer, path))
            return DesktopRun.ExitFailed;
        return DesktopRun.ExitOk;
    }
}
