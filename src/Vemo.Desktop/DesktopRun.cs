using Vemo.Engine.Logging;
using Vemo.Engine.Platform;

namespace Vemo.Desktop;

/// <summary>One run of the executable: log sink, device profile and settings, then the headless or windowed frames.</summary>
internal sealed class DesktopRun(RunOptions options)
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public int Execute()
    {
        using var sink = new ConsoleLogSink(options.LogLevel);
        try
        {
            var device = new Device(new DeviceOptions { Platform = options.Platform, DataRoot = options.DataRoot });
            Device.Current = device;
            Settings.Current = Settings.Open(device.PersistentDataPath);
            Log.Info($"vemo: platform {DevicePlatformNames.NameOf(device.Platform)}; application data {device.ApplicationDataPath}; persistent data {device.PersistentDataPath}");
            if (options.GameServer is not null || options.NoLocalServers)
                Log.Info("vemo: --game-server and --no-local-servers are accepted; they take effect once the game runs in this executable");

            var scenes = new DesktopScenes(options);
            if (!scenes.Knows(scenes.StartScene))
            {
                Log.Error($"vemo: no scene named '{scenes.StartScene}'; known scenes: {string.Join(", ", scenes.Names)}");
                return ExitUsage;
            }
            return options.Headless ? new HeadlessRun(options, scenes).Execute() : new WindowRun(options, scenes).Execute();
        }
        catch (Exception e)
        {
            Log.Error($"vemo: the run failed: {e.Message}");
            Log.Exception(e);
            return ExitFailed;
        }
    }
}
