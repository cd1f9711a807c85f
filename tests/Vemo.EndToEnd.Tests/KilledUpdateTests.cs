/*
 * Checks that an update cut off in the middle of a file leaves the installed script untouched. The
 * test builds a signed update site that differs from the packaged content in one script, and lets
 * a child process download from a server that stalls on that script. It kills the child once a
 * partial file is on disk, then starts the game in this process on the same data root with no
 * update server to reach. The old script must run, and the leftover partial file must be gone.
 */
using System.Diagnostics;
using System.Text;
using Vemo.Content;
using Vemo.Content.Build;
using Vemo.Content.Publish;
using Vemo.Desktop;
using Vemo.Engine.Logging;
using VemoApp;

namespace Vemo.EndToEnd.Tests;

/// <summary>A start killed in the middle of an update's download, as a phone's process is, then a start without a network.</summary>
[Collection(HostProcess.Name)]
public sealed class KilledUpdateTests(SampleGame game) : IClassFixture<SampleGame>
{
    /// <summary>
    /// Limits each of the two waits separately: for the half-sent script and for the partial file.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);

    [Fact]
    public void AProcessKilledMidFileNeverRunsThePartialScriptAndTheNextOfflineStartPlaysWithTheOldOne()
    {
        // The same build the child makes for itself (it finds it up to date), so the site differs in one script only.
        var content = PackagedContent.Build(game.Tree.GameDir, ContentPlatform.Android, Path.Combine(game.Tree.ArtifactsDir, "content", "android"), game.Tree.DeploySettingsPath);
        var script = "lua/" + ScriptFileFormat.DigestFileName("LuaMain");
        var settings = DeploySettings.Load(game.Tree.DeploySettingsPath);
        // The script would log an error if it ever ran, which the last assertions look for. The
        // 200,000 dashes are a Lua comment, so it stays valid while being large enough to be
        // caught half-way.
        var changed = ScriptFileFormat.Encode(Encoding.UTF8.GetBytes("Host.Util.LogError('the substituted script ran')\n" + new string('-', 200_000)), settings.ScriptCipherTable);
        var site = game.NewFolder("stalling-site");
        var folder = Path.Combine(site, "40", "AndroidStreamingAssets");
        Directory.CreateDirectory(Path.Combine(folder, "lua"));
        File.WriteAllBytes(Path.Combine(folder, script), changed);
        // Only the changed script gets a new digest and size. The other entries stay as packaged,
        // which leaves the child this one file to fetch.
        var entries = ResourceScan.ReadList(Path.Combine(content.PlatformDir, ResourceList.FileName))
            .Select(e => e.Path == script ? e with { Md5 = FileDigest.Md5Hex(changed), Size = changed.Length } : e);
        // The signature covers exactly these bytes, so the same array is written and signed;
        // formatting the list anew for either could break the match.
        var list = Encoding.UTF8.GetBytes(ResourceList.Format(entries));
        File.WriteAllBytes(Path.Combine(folder, ResourceList.FileName), list);
        using (var key = SigningKeys.LoadPrivateKey(game.KeyPath))
            File.WriteAllBytes(Path.Combine(folder, ResourceList.SignatureFileName), ResourceListSignature.Sign(list, key));

        var server = new StallingUpdateServer(site, "/" + script);
        var deploy = Path.Combine(game.NewFolder("deploy"), DeploySettings.FileName);
        // The child must trust the public half of the key that signed the list, or it would refuse
        // the update before reaching the script.
        File.WriteAllText(deploy, (settings with { UpdateBaseUrl = server.BaseUrl + "40", UpdateSigningPublicKey = game.PublicKey }).ToJson());
        var dataRoot = game.NewFolder("killed");
        var target = Path.Combine(dataRoot, "vemoapp", script);
        // The download goes to a file beside the target, so the installed script keeps its bytes
        // until the download is complete.
        var partial = target + ".vemo-download";

        var child = Process.Start(new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "vemo.dll"), "--headless", "--platform", "android",
            "--data-root", dataRoot, "--no-local-servers", "--deploy-settings", deploy, "--game-server", "127.0.0.1:" + HostProcess.UnusedPort()])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        // The output is not needed, but it has to be drained, or the child could block on a full
        // pipe.
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            Assert.True(server.HalfSent.Wait(Bound), "the child never got half-way through the script's download");
            // Half sent by the server does not yet mean written by the child, so this waits until
            // the partial file has bytes in it.
            var watch = Stopwatch.StartNew();
            while (!(File.Exists(partial) && new FileInfo(partial).Length > 0) && watch.Elapsed < Bound)
                Thread.Sleep(20);
        }
        finally
        {
            // Killing gives the child no chance to tidy up, and waiting for its exit makes sure it
            // no longer writes to the files read below. In the finally block, a failed wait leaves
            // no child behind either.
            Process.GetProcessById(child.Id).Kill(entireProcessTree: true);
            child.WaitForExit();
            // Offline from here: the stored update server is gone.
            server.Dispose();
        }
        var packaged = File.ReadAllBytes(Path.Combine(content.PlatformDir, script));
        Assert.True(File.Exists(partial) && new FileInfo(partial).Length < changed.Length, "no partial download beside the script");
        Assert.Equal(packaged, File.ReadAllBytes(target));

        // The same data root carries the killed start's state over, and the unused port makes the
        // update server unreachable.
        using var run = new StartupRun(game, dataRoot, "http://127.0.0.1:" + HostProcess.UnusedPort() + "/40");
        run.RunUntil(Main.State.Playing);

        Assert.Contains("LuaManager: script login completed", run.Texts(LogType.Information));
        Assert.DoesNotContain(run.Texts(LogType.Error), t => t.Contains("the substituted script ran", StringComparison.Ordinal));
        Assert.Equal(packaged, File.ReadAllBytes(target));
        Assert.False(File.Exists(partial), "the leftover partial download was not removed");
    }
}
