using System.Diagnostics;
using Vemo.Desktop;
using Vemo.Engine;
using Vemo.Engine.Bundles;
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using Vemo.Engine.Ui;
using Vemo.Sdk;
using VemoApp;

namespace Vemo.EndToEnd.Tests;

/// <summary>
/// One start of the host as a phone runs it: the Android profile over the packaged content and a data root, the
/// game's first scene on a headless loop with virtual time, the deployment pointed at a chosen update server. It
/// writes down the states, every log line and what the loading view showed, frame by frame.
/// </summary>
public sealed class StartupRun : IDisposable
{
    private readonly string _dataRoot;
    private readonly List<LogMessage> _lines = new();
    private readonly List<string> _tips = new();
    private readonly List<string> _secondTips = new();
    private readonly List<(string Tip, float Percent)> _bar = new();

    public StartupRun(SampleGame game, string dataRoot, string updateUrl)
    {
        _dataRoot = dataRoot.Replace('\\', '/');
        ResetHost();
        Log.MessageReceived += OnLog;
        Device.Current = new Device(game.Packaged.Apply(new DeviceOptions
        {
            Platform = DevicePlatform.Android,
            DataRoot = dataRoot,
            ApplicationFolder = game.NewFolder("app"),
        }));
        Settings.Current = Settings.Open(Device.Current.PersistentDataPath);
        AppConfig.Deployment = DeploySettings.Load(game.Tree.DeploySettingsPath) with { UpdateBaseUrl = updateUrl, UpdateSigningPublicKey = game.PublicKey };
        Driver = new HeadlessDriver();
        SdkServices.UseDesktopStandIns(new StandInSettings(), AppConfig.Deployment.SignIn.FacebookAppId, Device.Current.PersistentDataPath,
            new Vemo.Sdk.Screens.UnattendedScreens(), message => VemoApp.Main.Instance?.ReceiveMsg(message));
        Main = FirstScene.Build(Driver.Loop);
        // The log file writer's thread outlives a test; its own tests cover it.
        Main.IsNeedPrintConcole = false;
        // What the frame drew, read after its drawing: end-of-frame work may change the view before the frame ends.
        Driver.Loop.AddSystem(FramePhase.Render, new RenderedView(Observe));
    }

    private sealed class RenderedView(Action observe) : IFrameSystem
    {
        public void Run(EngineLoop loop) => observe();
    }

    public HeadlessDriver Driver { get; }

    public Main Main { get; }

    /// <summary>The main tip line, each change once.</summary>
    public IReadOnlyList<string> Tips => _tips;

    /// <summary>The second tips line (download sizes and speed), each change once.</summary>
    public IReadOnlyList<string> SecondTips => _secondTips;

    /// <summary>The tip and the bar's ratio after every frame in which either changed.</summary>
    public IReadOnlyList<(string Tip, float Percent)> Bar => _bar;

    public IEnumerable<string> Texts(LogType type)
    {
        lock (_lines)
            return _lines.Where(l => l.Type == type).Select(l => l.Text).ToArray();
    }

    public IEnumerable<string> States => Texts(LogType.Information).Where(t => t.StartsWith("new_state : ", StringComparison.Ordinal)).Select(t => t["new_state : ".Length..]);

    /// <summary>Runs one frame; what the loading view showed is written down as the frame draws.</summary>
    public void Frame() => Driver.Frame();

    /// <summary>Runs frames until <see cref="Main"/> reaches <paramref name="state"/>; downloads run on real threads, so the bound is real time.</summary>
    public void RunUntil(Main.State state, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (Main.CurrentState != state)
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"start-up did not reach {state} within {seconds} s; it is in {Main.CurrentState} after {Driver.Time.FrameCount} frames; errors: {string.Join(" | ", Texts(LogType.Error))}");
            Frame();
            Thread.Yield();
        }
    }

    /// <summary>Ends the run as the process would: objects destroyed, bundles of this data root released.</summary>
    public void Dispose()
    {
        Driver.Dispose();
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.Location.Contains(_dataRoot, StringComparison.Ordinal)))
            bundle.Unload(true);
        Log.MessageReceived -= OnLog;
        ResetHost();
    }

    private void Observe()
    {
        var view = LoadingView.Instance;
        if (view is null)
            return;
        var tip = TextOf("tip");
        if (_tips.Count == 0 || _tips[^1] != tip)
            _tips.Add(tip);
        var second = TextOf("texttips");
        if (second.Length > 0 && (_secondTips.Count == 0 || _secondTips[^1] != second))
            _secondTips.Add(second);
        if (_bar.Count == 0 || _bar[^1] != (tip, view.curPercent))
            _bar.Add((tip, view.curPercent));
    }

    private string TextOf(string child) => Driver.Loop.Find(Main.LoadingViewPath + "/" + child)?.GetComponent<Text>()?.Value ?? string.Empty;

    private void OnLog(LogMessage message)
    {
        lock (_lines)
            _lines.Add(message);
    }

    internal static void ResetHost()
    {
        AppConfig.Reset();
        ConfigGame.Reset();
        LogManager.Reset();
        ResMgr.ResetInstance();
        CookiesManager.Reset();
        CSLuaBridge.Reset();
        ScriptLaunch.Reset();
        MyFB.Instance = null;
        LoadingView.Instance = null;
        Util.ScriptCipherTable = null;
        Main.SetReceiveMsgCall = null;
        Main.SetApplicationPauseCall = null;
        StandInTokens.Issuer = null;
    }
}
