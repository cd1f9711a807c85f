using System.Diagnostics;
using Vemo.Engine;
using Vemo.Engine.Platform;
using Vemo.Engine.Scene;
using VemoApp;

namespace Vemo.Benchmarks.Delivery;

/// <summary>
/// One start's remote update as a phone runs it: an Android profile, the worker and the updater on a root object
/// (made by <see cref="Prepare"/>, outside the measured time), then frames paced at 60 per second in real time from
/// <c>UpdateResource</c> until <c>on_ok</c> (<see cref="Run"/>).
/// </summary>
internal sealed class PacedUpdate : IDisposable
{
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60.0);

    private readonly HeadlessDriver _driver;
    private readonly AssetsHotFixManager _hotFix;

    private PacedUpdate(HeadlessDriver driver, AssetsHotFixManager hotFix)
    {
        _driver = driver;
        _hotFix = hotFix;
    }

    /// <summary>
    /// A started host updating from <paramref name="baseUrl"/> into <paramref name="dataRoot"/>; the list's
    /// signature is checked when <paramref name="signingKey"/> is given (unsigned updates allowed otherwise), every
    /// file in both cases.
    /// </summary>
    public static PacedUpdate Prepare(string baseUrl, string dataRoot, string signingKey = "")
    {
        AppConfig.Reset();
        ConfigGame.Reset();
        Device.Current = new Device(new DeviceOptions { Platform = DevicePlatform.Android, DataRoot = dataRoot });
        AppConfig.Init();
        AppConfig.Deployment = new DeploySettings { UpdateBaseUrl = baseUrl, UpdateSigningPublicKey = signingKey, AllowUnsignedUpdates = signingKey.Length == 0 };
        ConfigGame.GetInstance().Load();

        var driver = new HeadlessDriver();
        var root = new SceneObject("Main");
        root.AddComponent<ThreadManager>();
        var hotFix = root.AddComponent<AssetsHotFixManager>();
        driver.Frame();
        return new PacedUpdate(driver, hotFix);
    }

    /// <summary>Runs the update to its end; returns the frames it took.</summary>
    public long Run()
    {
        string? result = null;
        var first = _driver.Time.FrameCount;
        _hotFix.UpdateResource(null, text => result = text);
        var clock = Stopwatch.StartNew();
        var next = FrameTime;
        while (true)
        {
            _driver.Frame();
            // The update is over in the frame that calls on_ok; the idle rest of that frame is not its time.
            if (result is not null)
                break;
            WaitUntil(clock, next);
            next += FrameTime;
        }
        if (result.Length > 0)
            throw new InvalidOperationException("the update failed: " + result);
        return _driver.Time.FrameCount - first;
    }

    public void Dispose() => _driver.Dispose();

    private static void WaitUntil(Stopwatch clock, TimeSpan deadline)
    {
        while (deadline - clock.Elapsed > TimeSpan.FromMilliseconds(1.5))
            Thread.Sleep(1);
        while (clock.Elapsed < deadline)
            Thread.SpinWait(64);
    }
}
