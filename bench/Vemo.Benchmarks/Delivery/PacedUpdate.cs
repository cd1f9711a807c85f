using System.Diagnostics;
using Vemo.Engine;
using Vemo.Engine.Platform;
using Vemo.Engine.Scene;
using VemoApp;

namespace Vemo.Benchmarks.Delivery;

/// <summary>
/// One start's remote update as a phone runs it: an Android profile, the worker and the updater on a root object,
/// frames paced at 60 per second in real time until <c>on_ok</c>.
/// </summary>
internal static class PacedUpdate
{
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60.0);

    /// <summary>
    /// Runs the update against <paramref name="baseUrl"/> into <paramref name="dataRoot"/>, checking the list's
    /// signature when <paramref name="signingKey"/> is given (unsigned updates allowed otherwise) and every file in
    /// both cases; returns the frames it took.
    /// </summary>
    public static long Run(string baseUrl, string dataRoot, string signingKey = "")
    {
        AppConfig.Reset();
        ConfigGame.Reset();
        Device.Current = new Device(new DeviceOptions { Platform = DevicePlatform.Android, DataRoot = dataRoot });
        AppConfig.Init();
        AppConfig.Deployment = new DeploySettings { UpdateBaseUrl = baseUrl, UpdateSigningPublicKey = signingKey, AllowUnsignedUpdates = signingKey.Length == 0 };
        ConfigGame.GetInstance().Load();

        using var driver = new HeadlessDriver();
        var root = new SceneObject("Main");
        root.AddComponent<ThreadManager>();
        var hotFix = root.AddComponent<AssetsHotFixManager>();
        driver.Frame();

        string? result = null;
        var first = driver.Time.FrameCount;
        hotFix.UpdateResource(null, text => result = text);
        var clock = Stopwatch.StartNew();
        var next = FrameTime;
        while (true)
        {
            driver.Frame();
            // The update is over in the frame that calls on_ok; the idle rest of that frame is not its time.
            if (result is not null)
                break;
            WaitUntil(clock, next);
            next += FrameTime;
        }
        if (result.Length > 0)
            throw new InvalidOperationException("the update failed: " + result);
        return driver.Time.FrameCount - first;
    }

    private static void WaitUntil(Stopwatch clock, TimeSpan deadline)
    {
        while (deadline - clock.Elapsed > TimeSpan.FromMilliseconds(1.5))
            Thread.Sleep(1);
        while (clock.Elapsed < deadline)
            Thread.SpinWait(64);
    }
}
