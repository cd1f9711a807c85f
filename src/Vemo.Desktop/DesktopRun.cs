using Vemo.Content;
using Vemo.Content.Publish;
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using Vemo.Sdk;
using Vemo.Sdk.Screens;
using VemoApp;

namespace Vemo.Desktop;

/// <summary>
/// One run of the executable: log sink, deployment settings, the sample content and the local update and game servers
/// (for the game scene), device profile, settings and SDK stand-ins, then the headless or windowed frames.
/// </summary>
internal sealed class DesktopRun(RunOptions options)
{
    /// <summary>
    /// ExitUsage is for options that cannot be run as given, found before any content is built or
    /// server started. ExitFailed covers an exception during the run and a failed soak.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public int Execute()
    {
        // Opened before the first log line and disposed after the finally block below, so lines
        // logged while the servers shut down still have a sink.
        using var sink = new ConsoleLogSink(options.LogLevel, stackTraces: options.StackTraces);
        if (RunChecks.Problem(options) is { } problem)
        {
            Log.Error(problem);
            return ExitUsage;
        }
        // Declared outside the try so that the finally block can reach them; each stays null
        // unless its server was started.
        LocalUpdateServer? updateServer = null;
        GameServer.Hosting.GameServerHost? gameServer = null;
        try
        {
            var scenes = new DesktopScenes(options);
            if (!scenes.Knows(scenes.StartScene))
            {
                Log.Error($"vemo: no scene named '{scenes.StartScene}'; known scenes: {string.Join(", ", scenes.Names)}");
                return ExitUsage;
            }

            var tree = GameTree.Find();
            if (tree is null)
                Log.Warning("vemo: no repository (a folder holding Vemo.slnx) above the executable or the working folder; no sample content is built and the default deployment settings apply");
            var deviceOptions = new DeviceOptions { Platform = options.Platform, DataRoot = options.DataRoot };
            if (tree is not null)
            {
                var deploySettings = options.DeploySettingsPath ?? tree.DeploySettingsPath;
                // Has to be set before PrepareContent, which compares the local server's URL with
                // these settings and may replace their signing key.
                AppConfig.Deployment = DeploySettings.Load(deploySettings);
                Log.Info($"vemo: deployment settings from {deploySettings}; update server {AppConfig.Deployment.UpdateBaseUrl}");
                if (scenes.StartScene == DesktopScenes.GameSceneName)
                    (deviceOptions, updateServer) = PrepareContent(tree, deviceOptions, deploySettings);
            }

            // Created after PrepareContent because that may change the options. Everything below
            // that needs the persistent folder takes it from this device.
            var device = new Device(deviceOptions);
            Device.Current = device;
            Settings.Current = Settings.Open(device.PersistentDataPath);
            // Headless runs take every outcome from the settings; a window shows the services' own screens.
            IStandInScreens screens = options.Headless ? new UnattendedScreens() : new WindowScreens();
            SdkServices.UseDesktopStandIns(StandInSettings.Load(Path.Combine(device.PersistentDataPath, StandInSettings.FileName)),
                AppConfig.Deployment.SignIn.FacebookAppId, device.PersistentDataPath, screens, message => Main.Instance?.ReceiveMsg(message));
            Log.Info($"vemo: platform {DevicePlatformNames.NameOf(device.Platform)}; application data {device.ApplicationDataPath}; persistent data {device.PersistentDataPath}");
            if (options.Guest)
                ScriptLaunch.GuestSignIn = true;
            ScriptLaunch.AutoPlay = options.AutoPlay;
            // An explicit address wins over the local server. Otherwise one is started only for
            // the game scene, and Start returns null when its port is taken, in which case the run
            // goes on.
            if (options.GameServer is not null)
            {
                ScriptLaunch.GameServerAddress = options.GameServer;
                Log.Info($"vemo: game server {options.GameServer}; no local game server is started");
            }
            else if (!options.NoLocalServers && scenes.StartScene == DesktopScenes.GameSceneName)
                gameServer = LocalGameServer.Start(LocalGameServer.DefaultPort, Path.Combine(device.PersistentDataPath, "game-server"));
            // The default is the same file that LocalGameServer.Start uses to check tokens, so the
            // folder and file name here must stay in step with it.
            PlatformTokenIssuer.Use(options.PlatformTokenKeyPath ?? Path.Combine(device.PersistentDataPath, "game-server", LocalGameServer.TokenKeyFile));

            return options.Headless ? new HeadlessRun(options, scenes).Execute() : new WindowRun(options, scenes).Execute();
        }
        catch (Exception e)
        {
            Log.Error($"vemo: the run failed: {e.Message}");
            Log.Exception(e);
            return ExitFailed;
        }
        finally
        {
            // Execute is synchronous, so it waits for each server to finish closing before it
            // returns the exit code.
            gameServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            updateServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Builds the packaged content the profile reads, installs it where the profile finds it and, unless told not to,
    /// publishes and serves it locally.
    /// </summary>
    private (DeviceOptions Options, LocalUpdateServer? Server) PrepareContent(GameTree tree, DeviceOptions deviceOptions, string deploySettings)
    {
        var platform = PackagedContent.PlatformFor(options.Platform);
        // One output folder per content platform, so building for one does not overwrite another.
        var outDir = Path.Combine(tree.ArtifactsDir, "content", platform.ToString().ToLowerInvariant());
        var content = PackagedContent.Build(tree.GameDir, platform, outDir, deploySettings);
        // A temporary Device works out the persistent folder, because the final one can only be
        // made from the options this call returns.
        deviceOptions = ProfileInstall.Apply(deviceOptions, content, new Device(deviceOptions).PersistentDataPath, tree.GameDir);
        // Comes after the build and install on purpose: the option drops publishing and serving,
        // not the content.
        if (options.NoLocalServers)
        {
            Log.Info("vemo: --no-local-servers: no local update server or game server is started");
            return (deviceOptions, null);
        }
        var keyPath = SigningKeys.DefaultPrivateKeyPath;
        // Must run before StartAsync, which signs the published files with the private key at this
        // path.
        var publicKey = DevelopmentSigningKey.Ensure(keyPath);
        var server = LocalUpdateServer.StartAsync(outDir, Path.Combine(tree.ArtifactsDir, "update-server"), LocalUpdateServer.DefaultBasePath, LocalUpdateServer.DefaultPort, keyPath)
            .GetAwaiter().GetResult();
        if (server is null)
            Log.Warning($"vemo: whatever holds the update server's port answers for {AppConfig.Deployment.UpdateBaseUrl}; its content is refused unless signed with the key of the deployment settings");
        else if (server.UpdateBaseUrl == AppConfig.Deployment.UpdateBaseUrl)
        {
            // This process signed what it serves, so this run trusts the development key for that server.
            AppConfig.Deployment = AppConfig.Deployment with { UpdateSigningPublicKey = publicKey };
            Log.Info($"vemo: lists from the local update server are checked against the development key {keyPath}");
        }
        return (deviceOptions, server);
    }
}
