using System.Diagnostics;
using System.Reflection;
using System.Text;
using Vemo.Benchmarks.Report;

namespace Vemo.Benchmarks.Startup;

/// <summary>
/// Start-up and lobby figures, measured in whole processes because a start is one: the time from starting a probe
/// process to its first frame of the sign-in screen, cold (no data folder, so extraction runs) and warm, against a plain
/// Raylib window showing a picture of that same frame; then memory and allocation per frame in the lobby against the
/// plain window showing the lobby's frame. Ours and the peer take turns, so load on the machine falls on both.
/// </summary>
internal sealed class StartupMeasures(StartupSite site, int runs)
{
    public const string Area = "Start-up and lobby";

    private static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(90);

    public IReadOnlyList<ReportRow> Measure()
    {
        var signIn = Path.Combine(site.Root, "sign-in.png");
        var lobby = Path.Combine(site.Root, "lobby.png");
        var warm = Path.Combine(site.Root, "warm");
        // Untimed: the warm data folder is extracted, and the pictures the peer shows are taken.
        Run(Host(warm, "sign-in", signIn));
        Run(Host(Path.Combine(site.Root, "lobby-picture"), "lobby", lobby));

        var (cold, warmStarts, plain) = (new List<double>(), new List<double>(), new List<double>());
        for (var i = 0; i < runs; i++)
        {
            cold.Add(Run(Host(Path.Combine(site.Root, "cold-" + i), "sign-in")).Shown);
            warmStarts.Add(Run(Host(warm, "sign-in")).Shown);
            plain.Add(Run(Plain(signIn, "sign-in")).Shown);
        }
        var (ours, peer) = (new List<ProbeMemory>(), new List<ProbeMemory>());
        for (var i = 0; i < Math.Max(2, runs / 2); i++)
        {
            ours.Add(Run(Host(Path.Combine(site.Root, "lobby-" + i), "lobby")).Memory);
            peer.Add(Run(Plain(lobby, "lobby")).Memory);
        }

        const string peerName = "plain Raylib window showing the same frame";
        var perFrame = Bytes(ours, m => m.PerFrame);
        return
        [
            new(Area, "cold first start to the sign-in screen (extraction included)", Time(cold), peerName, Time(plain), Target.None),
            new(Area, "warm start to the sign-in screen", Time(warmStarts), peerName, Time(plain), Target.None),
            new(Area, "working set in the lobby", Bytes(ours, m => m.WorkingSet), peerName, Bytes(peer, m => m.WorkingSet), Target.None),
            new(Area, "GC heap in the lobby (after a full collection)", Bytes(ours, m => m.GcHeap), peerName, Bytes(peer, m => m.GcHeap), Target.None),
            new(Area, $"main-thread allocation per lobby frame (after {HostProbe.WarmUpFrames} frames)", perFrame with { AllocatedBytes = (long)Math.Ceiling(ours.Max(m => m.PerFrame)) },
                peerName, Bytes(peer, m => m.PerFrame), Target.NoAllocation),
        ];
    }

    private ProcessStartInfo Host(string dataRoot, string until, string? capture = null)
    {
        var args = new List<string>
        {
            "host", "--until", until, "--data-root", dataRoot, "--package", site.PackagePath, "--deploy", site.DeploySettingsPath,
            "--update-url", site.UpdateUrl, "--public-key", site.PublicKey, "--game-server", site.GameServerAddress,
        };
        if (capture is not null)
            args.AddRange(["--capture", capture]);
        return Probe(args);
    }

    private static ProcessStartInfo Plain(string image, string until) => Probe(["plain", "--until", until, "--image", image]);

    /// <summary>This program again, in its probe mode, from the repository root.</summary>
    private static ProcessStartInfo Probe(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            start.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        start.ArgumentList.Add("probe");
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>Runs a probe to its end: nanoseconds from its start to its first frame, and its memory line if it wrote one.</summary>
    private static (double Shown, ProbeMemory Memory) Run(ProcessStartInfo start)
    {
        var errors = new StringBuilder();
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the probe process did not start");
        // A probe that hangs is ended, so the read below ends too and the failure is reported.
        using var limit = new CancellationTokenSource(ProbeLimit);
        using var onLimit = limit.Token.Register(() => process.Kill(entireProcessTree: true));
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
                errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        double shown = 0;
        ProbeMemory memory = default;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line == ProbeLines.Shown && shown == 0)
                shown = watch.Elapsed.TotalNanoseconds;
            else if (line.StartsWith(ProbeLines.MemoryPrefix, StringComparison.Ordinal))
                memory = ProbeLines.ParseMemory(line);
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || limit.IsCancellationRequested)
        {
            lock (errors)
                throw new InvalidOperationException($"the probe '{string.Join(' ', start.ArgumentList.Skip(1).Take(3))}' failed: {errors.ToString().Trim()}");
        }
        return (shown, memory);
    }

    private static Figure Time(List<double> nanoseconds) => new(nanoseconds.Average(), nanoseconds.Min(), FigureUnit.Nanoseconds);

    private static Figure Bytes(List<ProbeMemory> samples, Func<ProbeMemory, double> pick) =>
        new(samples.Average(pick), samples.Min(pick), FigureUnit.Bytes);
}
