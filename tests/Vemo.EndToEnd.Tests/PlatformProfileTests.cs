/*
 * Runs the executable's own command line inside the test process, once for each platform profile,
 * with a real game server and an update server holding that platform's content. The log is
 * captured through a static event during the run and judged afterwards: the guest must have signed
 * in and nothing may have logged an error. Host state is static too, so it is reset before and
 * after the run. Comparing git's status from before and after shows whether the run wrote into the
 * repository.
 */
using System.Diagnostics;
using Vemo.Desktop;
using Vemo.Engine.Bundles;
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using Vemo.GameServer.Hosting;
using VemoApp;

namespace Vemo.EndToEnd.Tests;

/// <summary>Every platform profile, started by the executable's command line from an empty data folder, reaches the lobby.</summary>
[Collection(HostProcess.Name)]
public sealed class PlatformProfileTests(SampleGame game) : IClassFixture<SampleGame>
{
    public static TheoryData<string> Profiles => new(DevicePlatformNames.All);

    [Theory]
    [MemberData(nameof(Profiles))]
    public async Task AHeadlessStartFromAnEmptyDataFolderReachesTheLobbyAndWritesNothingIntoTheCheckout(string profile)
    {
        // Taken before the run because the checkout may already hold changes; only a difference
        // counts.
        var before = GitStatus(game.Tree.RepositoryRoot);
        await using var server = await GameServerHost.StartAsync(new GameServerOptions { Port = 0, DataDir = game.NewFolder(profile + "-server") });
        // NewFolder makes just the parent, so "data" does not exist yet and the run has to create
        // it.
        var dataRoot = Path.Combine(game.NewFolder(profile), "data");
        // Profiles that update at start-up talk to a server signed with the key their settings trust.
        DevicePlatformNames.TryParse(profile, out var platform);
        var deploy = Path.Combine(game.NewFolder(profile + "-deploy"), DeploySettings.FileName);
        var settings = DeploySettings.Load(game.Tree.DeploySettingsPath);
        // The update URL depends on the profile's content platform, while the public key is the
        // fixture's, matching the key its servers sign with.
        File.WriteAllText(deploy, (settings with { UpdateBaseUrl = await game.UpdateUrlForAsync(PackagedContent.PlatformFor(platform)), UpdateSigningPublicKey = game.PublicKey }).ToJson());
        var lines = new List<LogMessage>();
        void OnLog(LogMessage m)
        {
            lock (lines)
                lines.Add(m);
        }
        Log.MessageReceived += OnLog;
        int exit;
        try
        {
            StartupRun.ResetHost();
            // The parsed options go through the same path as a real start, and Invoke returns the
            // exit code of Execute. The sign-in has to happen within the 600 frames given here.
            exit = new DesktopCommandLine().CreateRootCommand(options => new DesktopRun(options).Execute())
                .Parse(["--headless", "--frames", "600", "--platform", profile, "--data-root", dataRoot, "--no-local-servers", "--deploy-settings", deploy, "--game-server", $"127.0.0.1:{server.GatewayEndPoint.Port}"])
                .Invoke();
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            // The process would end here; in this one the next start must not find this run's bundles loaded.
            foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.Location.Contains(dataRoot, StringComparison.Ordinal)))
                bundle.Unload(true);
            StartupRun.ResetHost();
        }

        // Copied under the lock because a late message could still be on its way into the list.
        LogMessage[] seen;
        lock (lines)
            seen = [.. lines];
        // Takes Error and every log type ranked above it; an empty string means there were none.
        var errors = string.Join(" | ", seen.Where(l => l.Type >= LogType.Error).Select(l => l.Text));
        Assert.Equal(DesktopRun.ExitOk, exit);
        Assert.True(seen.Any(l => l.Text == "game server: signed in as Guest"), $"{profile} did not reach the lobby; errors: {errors}");
        Assert.True(errors.Length == 0, $"{profile} logged errors: {errors}");
        Assert.True(Directory.EnumerateFileSystemEntries(dataRoot).Any(), "nothing was written below the data root");
        Assert.Equal(before, GitStatus(game.Tree.RepositoryRoot));
    }

    private static string GitStatus(string repository)
    {
        // Listing all untracked files one by one shows a new file even inside a folder that was
        // untracked before.
        var git = Process.Start(new ProcessStartInfo("git", ["status", "--porcelain", "--untracked-files=all"])
        {
            WorkingDirectory = repository,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // The output is read to its end before waiting, since git could block on a full pipe and
        // never exit.
        var output = git.StandardOutput.ReadToEnd();
        git.WaitForExit();
        return output;
    }
}
