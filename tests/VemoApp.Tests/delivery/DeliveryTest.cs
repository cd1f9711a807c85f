using Vemo.Engine.Platform;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Delivery;

/// <summary>Delivery tests on real folders: an application folder, a data root and an update server root per test.</summary>
public abstract class DeliveryTest : HostStaticsTest
{
    protected DeliveryTest()
    {
        Temp = new TempFolder();
        Directory.CreateDirectory(AppFolder);
    }

    protected TempFolder Temp { get; }

    protected string AppFolder => Temp.File("app");

    protected virtual string DataRoot => Temp.File("data");

    protected string PackagePath => AppFolder + "/VemoApp.pkg";

    /// <summary>The data folder of the mobile profiles.</summary>
    protected string DataFolder => DataRoot + "/vemoapp/";

    protected string ConfigFile => DataRoot + "/config_vemoapp.json";

    /// <summary>
    /// A new start of the host: fresh statics, the <paramref name="platform"/> profile, the switches settled, the
    /// game configuration loaded (or created with <paramref name="updateBaseUrl"/>), the worker and the updater attached.
    /// The device trusts <paramref name="signingKey"/>, by default the tests' own key.
    /// </summary>
    internal DeliveryHost Start(DevicePlatform platform = DevicePlatform.Android, string updateBaseUrl = DeploySettings.DefaultUpdateBaseUrl, string? signingKey = null, bool allowUnsigned = false)
    {
        StaticState.Reset();
        // A device always has its persistent folder.
        Directory.CreateDirectory(DataRoot);
        UseDevice(platform, platform == DevicePlatform.Android ? PackagePath : AppFolder, DataRoot);
        AppConfig.Init();
        AppConfig.Deployment = new DeploySettings { UpdateBaseUrl = updateBaseUrl, UpdateSigningPublicKey = signingKey ?? TestSigningKey.PublicKey, AllowUnsignedUpdates = allowUnsigned };
        ConfigGame.GetInstance().Load();
        return new DeliveryHost();
    }

    protected static int StoredExtractionVersion(string configFile) =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(configFile)).RootElement.GetProperty("FileUnzipVersion").GetInt32();

    public override void Dispose()
    {
        base.Dispose();
        Temp.Dispose();
    }
}
