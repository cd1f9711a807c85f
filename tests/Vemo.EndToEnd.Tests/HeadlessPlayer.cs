/*
 * Starts the desktop executable as a child process that plays by itself, and collects what it
 * writes to standard output and standard error. Reader callbacks add lines in the background while
 * the test thread polls copies of them through WaitFor, so the list is touched only under its own
 * lock. An instance stands for one process: to restart a player, dispose it and make a new one
 * with the same data root.
 */
using System.Diagnostics;

namespace Vemo.EndToEnd.Tests;

/// <summary>The desktop executable run headless as an automatic player against a game server; its log lines are kept.</summary>
public sealed class HeadlessPlayer : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    public HeadlessPlayer(string dataRoot, int gameServerPort, int players)
    {
        _process = Process.Start(new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "vemo.dll"), "--headless", "--platform", "android",
            "--data-root", dataRoot, "--no-local-servers", "--game-server", "127.0.0.1:" + gameServerPort, "--auto-play", players.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        // Both streams are read all the time, since a child whose pipe fills up would block on its
        // next write.
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string[] Lines
    {
        // Returns a copy, so callers can search it while the readers go on adding lines.
        get
        {
            lock (_lines)
                return _lines.ToArray();
        }
    }

    /// <summary>The first line holding <paramref name="text"/>, waited for up to <paramref name="bound"/>.</summary>
    public string WaitFor(string text, TimeSpan bound)
    {
        // Searches all lines kept so far, so a line from before the call is found too. If the
        // process has exited, the loop ends early and the same TimeoutException is thrown without
        // waiting out the bound.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < bound)
        {
            if (Lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line)
                return line;
            if (_process.HasExited)
                break;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no line with '{text}' within {bound}; errors: " + string.Join(" | ", Lines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[warn]", StringComparison.Ordinal)).Take(10)));
    }

    /// <summary>Ends the process at once, as a phone ends an app.</summary>
    public void Kill()
    {
        // Dispose calls this again after an explicit Kill, so a process that has already exited is
        // passed over.
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private void Keep(string? line)
    {
        // A null line marks the end of the stream and is not output.
        if (line is null)
            return;
        lock (_lines)
            _lines.Add(line);
    }
}
