using Vemo.Engine.Logging;
using Vemo.Engine.Platform;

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

    /// <summary>
    /// Makes the current device a <paramref name="platform"/> profile. <paramref name="location"/> is the package file
    /// on Android, the repository root in the editors and the application folder elsewhere.
    /// </summary>
    protected static Device UseDevice(DevicePlatform platform, string location, string dataRoot = "/data/user")
    {
        var options = platform switch
        {
            DevicePlatform.Android => new DeviceOptions { Platform = platform, PackagePath = location, ApplicationFolder = "/app" },
            DevicePlatform.WindowsEditor or DevicePlatform.MacEditor => new DeviceOptions { Platform = platform, RepositoryRoot = location, ApplicationFolder = "/app" },
            _ => new DeviceOptions { Platform = platform, ApplicationFolder = location },
        };
        var device = new Device(options with { DataRoot = dataRoot });
        Device.Current = device;
        return device;
    }

    private static void ResetAll()
    {
        StaticState.Reset();
        Log.Enabled = true;
    }
}
