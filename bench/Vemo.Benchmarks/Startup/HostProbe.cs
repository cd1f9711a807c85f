using System.Diagnostics;
using Vemo.Engine.Platform;
using Vemo.Engine.Raylib;
using Vemo.Sdk;
using VemoApp;

namespace Vemo.Benchmarks.Startup;

/// <summary>
/// A probe process that starts the sample game in a window as the desktop does (Android profile, packaged content,
/// the update server and lobby of the run) and reports either the first frame of the sign-in screen or, signed in as
/// a guest, the memory and the main thread's allocation per frame in the lobby.
/// </summary>
internal static class HostProbe
{
    /// <summary>Lobby frames before the measured ones, so start-up's one-off work is over.</summary>
    public const int WarmUpFrames = 120;

    public const int MeasuredFrames = 300;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static int Run(ProbeArguments args)
    {
        var lobby = args["until"] == "lobby";
        AppConfig.Deployment = DeploySettings.Load(args["deploy"]) with { UpdateBaseUrl = args["update-url"], UpdateSigningPublicKey = args["public-key"] };
        Device.Current = new Device(new DeviceOptions { Platform = DevicePlatform.Android, DataRoot = args["data-root"], PackagePath = args["package"] });
        Settings.Current = Settings.Open(Device.Current.PersistentDataPath);
        SdkServices.UseDesktopStandIns(new StandInSettings(), AppConfig.Deployment.SignIn.FacebookAppId, Device.Current.PersistentDataPath,
            new Vemo.Sdk.Screens.UnattendedScreens(), message => Main.Instance?.ReceiveMsg(message));
        ScriptLaunch.GameServerAddress = args["game-server"];
        ScriptLaunch.GuestSignIn = lobby;

        using var driver = new RaylibWindowDriver(new RaylibWindowOptions { Title = "Vemo" });
        FirstScene.Build(driver.Loop);
        var watch = Stopwatch.StartNew();
        while (!(lobby ? InLobby() : SignInShown()))
        {
            if (watch.Elapsed > Limit)
                throw new TimeoutException($"the host did not reach the {args["until"]} screen within {Limit.TotalSeconds} s; it is in {Main.Instance?.CurrentState}");
            driver.Run(1);
        }
        if (!lobby)
        {
            Console.WriteLine(ProbeLines.Shown);
            Capture(driver, args.Optional("capture"));
            return 0;
        }
        driver.Run(WarmUpFrames);
        var before = GC.GetAllocatedBytesForCurrentThread();
        driver.Run(MeasuredFrames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(ProbeLines.Memory(allocated, MeasuredFrames));
        Capture(driver, args.Optional("capture"));
        return 0;
    }

    // The login script builds the sign-in screen in the frame that runs the login state's entry work; that frame drew it.
    private static bool SignInShown() =>
        Main.Instance is { } main && (main.CurrentState > Main.State.StartLogin || main.CurrentState == Main.State.StartLogin && main.CurrentSubState == Main.SubState.Update);

    private static bool InLobby() => Main.Instance?.CurrentState == Main.State.Playing && NetworkManager.GetInstance() is { Valid: true };

    private static void Capture(RaylibWindowDriver driver, string? path)
    {
        if (path is not null && driver.Backend.Renderer.CapturePng() is { } png)
            File.WriteAllBytes(path, png);
    }
}
