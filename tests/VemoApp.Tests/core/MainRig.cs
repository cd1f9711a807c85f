using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Vemo.Engine;
using Vemo.Engine.Audio;
using Vemo.Engine.Bundles;
using Vemo.Engine.Input;
using Vemo.Engine.Platform;
using Vemo.Engine.Rendering;
using Vemo.Sdk;
using Vemo.Sdk.CrashReporting;
using Vemo.Sdk.Social;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Core;

/// <summary>
/// The game's first scene on the Android profile over a temporary data folder that is already extracted, with an
/// update server that refuses connections: start-up skips extraction, logs the failed update and initialises the
/// bundle manager with the manifest the test shelved. Sounds go to a recording device.
/// </summary>
public abstract class MainRig : HostStaticsTest
{
    public const string SoundBundleProbe = Main.SoundFolder + "probe.wav";

    private readonly TempFolder _temp = new();

    protected MainRig()
    {
        UseDevice(DevicePlatform.Android, _temp.File("VemoApp.pkg"), _temp.File("data"));
        Directory.CreateDirectory(AppConfig.DataPath + "lua");
        File.WriteAllText(AppConfig.DataPath + "files.txt", string.Empty);
        var deadServer = $"http://127.0.0.1:{UnusedPort()}/40";
        AppConfig.Deployment = new DeploySettings { UpdateBaseUrl = deadServer, UpdateSigningPublicKey = Delivery.TestSigningKey.PublicKey };
        File.WriteAllText(ConfigFile,
            $$"""{ "FileServerURL": "{{deadServer}}", "FileUnzipVersion": {{AppConfig.curFileUnzipVersion}} }""");
        Audio = new RecordingAudioDevice();
        Driver = new HeadlessDriver(new EngineBackend(new NullRenderer(), new NullWindow(), new VirtualInput(), Audio, new NullFontRasterizer()));
        SdkServices.CrashReporting = new DesktopCrashReporting(StandIns.CrashDependencies);
        SdkServices.Facebook = new DesktopFacebookSdk("1234", StandIns);
    }

    protected virtual StandInSettings StandIns => new();

    protected HeadlessDriver Driver { get; }

    protected RecordingAudioDevice Audio { get; }

    protected LogCapture Logs { get; } = new();

    protected string TempPath => _temp.Path;

    /// <summary>The game configuration file of the data folder.</summary>
    protected static string ConfigFile => AppConfig.DataPath + "../config_vemoapp.json";

    /// <summary>Builds the first scene; the file log stays off so no writer thread outlives the test.</summary>
    protected Main BuildScene()
    {
        var main = FirstScene.Build(Driver.Loop);
        main.IsNeedPrintConcole = false;
        return main;
    }

    /// <summary>Writes the sound bundle with one WAV clip per name and the manifest that lists it.</summary>
    protected static void ShelveSounds(params string[] names)
    {
        var bundle = PackRule.PathToAssetBundleName(SoundBundleProbe);
        var entries = new Dictionary<string, BundleAssetEntry>();
        var payloads = new Dictionary<string, byte[]>();
        foreach (var name in names)
        {
            var key = (Main.SoundFolder + name).ToLowerInvariant();
            entries[key] = new BundleAssetEntry(key, BundleFormat.AssetTypes.AudioClip);
            payloads[key] = AudioClip.Create(name, new float[800], 1, 8000).EncodeWav();
        }
        var file = AppConfig.DataPath + bundle;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, BundleWriter.Write(new BundleIndex(bundle, entries), payloads));
        var hash = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));
        var manifest = new AssetBundleManifest([new ManifestBundle(bundle, [], hash)]);
        var manifestKey = ResourceManager.ManifestAssetName;
        File.WriteAllBytes(AppConfig.DataPath + ResourceManager.ManifestBundleName, BundleWriter.Write(
            new BundleIndex(ResourceManager.ManifestBundleName, new Dictionary<string, BundleAssetEntry> { [manifestKey] = new(manifestKey, BundleFormat.AssetTypes.Manifest) }),
            new Dictionary<string, byte[]> { [manifestKey] = Encoding.UTF8.GetBytes(manifest.ToJson()) }));
    }

    /// <summary>Runs frames until start-up has initialised the bundle manager (the preload fails: the rig has no templates).</summary>
    protected void StartUp(Main main) => FramesUntil(() => main.CurrentState is Main.State.StartLogin);

    private static int UnusedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until the condition holds; bundle files open on pool threads, so the bound is real time.</summary>
    protected void FramesUntil(Func<bool> condition, double frameSeconds = HeadlessDriver.DefaultFrameSeconds, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"condition not met within {seconds} s ({Driver.Time.FrameCount} frames)");
            Driver.Frame(frameSeconds);
            Thread.Yield();
        }
    }

    /// <summary>Runs frames until no bundle load is pending.</summary>
    protected void SettleLoads(double frameSeconds = HeadlessDriver.DefaultFrameSeconds) =>
        FramesUntil(() => ResourceManager.GetInstance()!.PendingLoadCount == 0, frameSeconds);

    public override void Dispose()
    {
        Driver.Dispose();
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.Location.Contains(_temp.Path)))
            bundle.Unload(true);
        SdkServices.CrashReporting = new DesktopCrashReporting();
        SdkServices.Facebook = new DesktopFacebookSdk(string.Empty, new StandInSettings());
        Logs.Dispose();
        _temp.Dispose();
        base.Dispose();
    }
}
