using Vemo.Engine.Logging;

namespace VemoApp.Tests.Support;

/// <summary>Starts and ends each test with the host's statics as a new process has them.</summary>
[Collection(HostStatics.Name)]
public abstract class HostStaticsTest : IDisposable
{
    protected HostStaticsTest() => ResetAll();

    public virtual void Dispose()
    {
        ResetAll();
        GC.SuppressFinalize(this);
    }

    protected static void UsePlatform(AppPlatform platform, string applicationDataPath, string persistentDataPath = "/data/user") =>
        AppConfig.Platform = new FakePlatform(platform, applicationDataPath, persistentDataPath);

    private static void ResetAll()
    {
        AppConfig.Reset();
        ConfigGame.Reset();
        LogManager.Reset();
        Log.Enabled = true;
    }
}
