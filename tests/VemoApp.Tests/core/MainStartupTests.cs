/*
 * Follows Main from its first frame to the StartLogin state, or to the point where a fault holds
 * it, and checks states, tips and log lines. Faults in files are planted before the scene is
 * built, and faults in the view are made between BuildScene and the first frame. Frames run only
 * when a test drives them, so a test can stop between two attempts and change the disk. The crash
 * reporting and Facebook tests swap the SDK service before building the scene and then wait for
 * its outcome.
 */
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Sdk;
using Vemo.Sdk.CrashReporting;

namespace VemoApp.Tests.Core;

public class MainStartupTests : MainRig
{
    /// <summary>
    /// The MainRig constructor reads this through the StandIns override. That works because C# runs
    /// field initialisers before the base constructor; assigning the field in a constructor of this
    /// class would come too late and leave null there.
    /// </summary>
    private StandInSettings _standIns = new();

    protected override StandInSettings StandIns => _standIns;

    [Fact]
    public void StatesAreEnteredInOrderWithTheirTipsAndTheLongLivedComponentsAttached()
    {
        ShelveSounds("click.wav");
        var main = BuildScene();
        StartUp(main);

        // The whole sequence is compared, so a state that is skipped, repeated or entered out of
        // turn fails the test.
        Assert.Equal(
            ["new_state : CheckExtractResource", "new_state : UpdateResourceFromNet", "new_state : InitAssetBundle", "new_state : StartLogin"],
            Logs.Texts(LogType.Information).Where(t => t.StartsWith("new_state : ", StringComparison.Ordinal)));
        // The rig's server refuses connections, so this error is expected and must not keep
        // start-up from reaching StartLogin.
        Assert.Contains(Logs.Texts(LogType.Error), t => t.Contains("Failed to download the latest resource list file!", StringComparison.Ordinal));
        Assert.False(main.isNeedExtract);
        Assert.True(main.SceneObject.SurvivesSceneLoad);
        Assert.NotNull(main.SceneObject.GetComponent<ThreadManager>());
        Assert.NotNull(main.SceneObject.GetComponent<NetworkManager>());
        Assert.Same(ResourceManager.GetInstance(), main.SceneObject.GetComponent<ResourceManager>());
        Assert.NotNull(main.SceneObject.GetComponent<AssetsHotFixManager>());

        Driver.Frame();
        Assert.Equal(Main.InitializeDoneTip, TipText());
    }

    [Fact]
    public void ADamagedBundleOfflineIsShownOnTheLoadingView()
    {
        ShelveSounds("click.wav");
        var manifest = AppConfig.DataPath + ResourceManager.ManifestBundleName;
        var bytes = File.ReadAllBytes(manifest);
        // Half a manifest bundle still exists as a file but cannot be read whole. With the server
        // out of reach no good copy can replace it, so start-up has to stay in InitAssetBundle.
        File.WriteAllBytes(manifest, bytes[..(bytes.Length / 2)]);
        var main = BuildScene();
        // The manager may not exist during the first frames, hence the null check inside the
        // condition.
        FramesUntil(() => ResourceManager.GetInstance()?.DamagedBundle is not null);

        Driver.Frame();

        Assert.Equal(Main.State.InitAssetBundle, main.CurrentState);
        Assert.Equal(string.Format(Main.DamagedResourceTip, ResourceManager.ManifestBundleName), TipText());
        Assert.Contains(Logs.Texts(LogType.Error), t => t.Contains(manifest, StringComparison.Ordinal));
    }

    [Fact]
    public void AViewWithoutAChildIsReportedAndStartUpGoesOn()
    {
        ShelveSounds("click.wav");
        var main = BuildScene();
        // StartUp waits for StartLogin and times out otherwise, so reaching the assertion already
        // proves that the missing child did not stop anything.
        Driver.Loop.Find("UICanvas/Top/LoadingView/tip")!.SetParent(null);
        StartUp(main);

        Assert.Contains(Logs.Texts(LogType.Error), t => t.Contains("lacks tip", StringComparison.Ordinal));
    }

    [Fact]
    public void ASceneWithoutTheViewIsReportedAndStartUpGoesOn()
    {
        ShelveSounds("click.wav");
        var main = BuildScene();
        // Renaming the root breaks the lookup by path while the objects themselves stay in the
        // scene.
        Driver.Loop.Find("UICanvas")!.Name = "SomeOtherCanvas";
        StartUp(main);

        Assert.Contains(Logs.Texts(LogType.Error), t => t.Contains("no loading view at 'UICanvas/Top/LoadingView'", StringComparison.Ordinal));
        Assert.Null(main.LoadingView);
    }

    [Fact]
    public void AGarbledConfigurationFileIsReportedAndStartUpGoesOn()
    {
        ShelveSounds("click.wav");
        // Replaces the valid configuration that the rig wrote in its constructor.
        File.WriteAllText(ConfigFile, "{ this is not json");
        var main = BuildScene();
        StartUp(main);

        Assert.Contains(Logs.Texts(LogType.Error), t => t.Contains("config file", StringComparison.Ordinal) && t.Contains("unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void EntryWorkThatThrowsIsLoggedWithItsStateTriedOnceMoreThenShownAndStartUpStaysThere()
    {
        // A folder where the configuration file belongs: loading it fails on every attempt.
        File.Delete(ConfigFile);
        Directory.CreateDirectory(ConfigFile);
        var main = BuildScene();
        // Twenty frames leave room for many more attempts than two, so the count of two below
        // shows that the retries really end.
        Driver.Frames(20);

        Assert.Equal(Main.State.CheckExtractResource, main.CurrentState);
        var failures = Logs.Texts(LogType.Error).Where(t => t.StartsWith("Main: the entry work of the CheckExtractResource state failed", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, failures.Count);
        Assert.Contains("(attempt 1 of 2)", failures[0]);
        Assert.EndsWith("start-up stops here", failures[1]);
        // The failure text goes to the texttips child, not to the tip child that TipText reads.
        // Only its beginning is compared, which leaves room for details after it.
        Assert.StartsWith(Main.StartupFailedTip, Driver.Loop.Find(Main.LoadingViewPath + "/texttips")!.GetComponent<Vemo.Engine.Ui.Text>()!.Value);
    }

    [Fact]
    public void APassingFaultInEntryWorkIsRetriedOnTheNextFrameAndStartUpGoesOn()
    {
        ShelveSounds("click.wav");
        File.Delete(ConfigFile);
        Directory.CreateDirectory(ConfigFile);
        var main = BuildScene();
        FramesUntil(() => Logs.Texts(LogType.Error).Any(t => t.Contains("(attempt 1 of 2)", StringComparison.Ordinal)));
        // No frame runs between the first failure and this line, so the second attempt already
        // finds the folder gone. No file is put back, which means that start-up also has to cope
        // with having no configuration file.
        Directory.Delete(ConfigFile);
        StartUp(main);

        Assert.Single(Logs.Texts(LogType.Error), t => t.Contains("entry work of the CheckExtractResource state failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ALogFolderThatCannotBeMadeIsReportedAndStartUpGoesOn()
    {
        ShelveSounds("click.wav");
        // A file where the log folder belongs.
        File.WriteAllText(AppConfig.DataPath + "log", "in the way");
        // Builds the scene directly because BuildScene turns the file log off, and then the
        // blocked folder would never be noticed.
        var main = FirstScene.Build(Driver.Loop);
        StartUp(main);

        Assert.Contains(Logs.Texts(LogType.Error), t => t.Contains("cannot be prepared, no log file this run", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(DependencyStatus.Available, LogType.Information, "crash reporting: dependencies are available")]
    [InlineData(DependencyStatus.Outdated, LogType.Error, "crash reporting: could not resolve all dependencies: Outdated")]
    public void TheCrashReportingCheckOnlyLogsItsOutcome(DependencyStatus status, LogType type, string line)
    {
        _standIns = new StandInSettings { CrashDependencies = status };
        // The rig's constructor has already installed a service made from the default settings, so
        // changing the field alone would have no effect on it.
        SdkServices.CrashReporting = new DesktopCrashReporting(status);
        BuildScene();
        Driver.Frame();

        // The check completes on a pool thread; the line is the only effect.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // No frames are needed while waiting. When the time runs out the loop just ends, and the
        // assertion reports the missing line.
        while (!Logs.Texts(type).Contains(line) && watch.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Yield();
        Assert.Contains(line, Logs.Texts(type));
    }

    [Theory]
    [InlineData(true, "Init Ok, AppId: 1234")]
    [InlineData(false, "Failed to Initialize the Facebook SDK")]
    public void FacebookInitialisationAsksForTheAppLinkEitherWay(bool initialises, string outcome)
    {
        _standIns = new StandInSettings { FacebookInitialises = initialises, FacebookAppLinkUrl = "https://example.test/invite?from=7" };
        SdkServices.Facebook = new Vemo.Sdk.Social.DesktopFacebookSdk("1234", _standIns);
        BuildScene();
        // The link is the last thing to arrive, and waiting for it in both rows shows that a
        // failed initialisation does not prevent the request.
        FramesUntil(() => MyFB.Instance?.appLinkUrl is not null);

        var lines = Logs.Lines.Select(l => l.Text).ToList();
        Assert.Contains(outcome, lines);
        Assert.True(lines.IndexOf("FB OnInitComplete!") < lines.IndexOf(outcome));
        Assert.Contains("Url: https://example.test/invite?from=7", lines);
        Assert.Equal("https://example.test/invite?from=7", MyFB.Instance!.appLinkUrl);
    }

    /// <summary>
    /// Usable only while the view keeps its names and children; the tests that rename or detach
    /// parts of it do not call this.
    /// </summary>
    private string TipText() => Driver.Loop.Find("UICanvas/Top/LoadingView/tip")!.GetComponent<Vemo.Engine.Ui.Text>()!.Value;
}
