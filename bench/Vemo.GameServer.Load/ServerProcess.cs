/*
 * Runs a server as a child process and hands it out only once it can be reached. The two start
 * methods differ in how they learn that: the game server announces its endpoint on standard
 * output, while redis-server is probed by connecting to a port chosen by the caller. Either way
 * the output is read to its end in the background. The owner reads the peak memory before calling
 * Dispose, which kills the process.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Vemo.GameServer.Load;

/// <summary>A game server (or redis-server) as a child process, so its memory is its own; killed on dispose.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;

    /// <summary>
    /// Private, so an instance comes only from a start method that has already seen the endpoint
    /// come up.
    /// </summary>
    private ServerProcess(Process process, IPEndPoint endPoint)
    {
        _process = process;
        EndPoint = endPoint;
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>The peak resident memory in MiB, from /proc (0 where there is none).</summary>
    public double PeakMemoryMiB
    {
        get
        {
            var status = $"/proc/{_process.Id}/status";
            if (!File.Exists(status))
                return 0;
            var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            // The line reads like "VmHWM: 204800 kB"; field 1 is the number, and dividing by 1024
            // gives 200 MiB.
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
    }

    /// <summary>Starts the game server beside this tool with a free gateway port and waits for its "listening on" line.</summary>
    public static async Task<ServerProcess> StartGameServerAsync(string dataDir, string? cluster)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "vemo-gameserver.dll");
        // Port 0 leaves the choice to the system, so the real port is known only from the line the
        // server prints.
        List<string> args = [dll, "--port", "0", "--data", dataDir, "--bots-after", "120", "--turn-seconds", "30", "--max-connections", "10000", "--rate", "1000"];
        if (cluster is not null)
            args.AddRange(["--cluster", cluster]);
        var process = Process.Start(new ProcessStartInfo("dotnet", args) { RedirectStandardOutput = true, UseShellExecute = false })!;
        // One budget of 60 seconds for the whole wait, not for each line.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(cancel.Token) is { } line)
        {
            if (Listening().Match(line) is { Success: true } m)
            {
                // Not awaited, because it runs as long as the server does. It may start only now,
                // since a StreamReader allows one pending read at a time.
                _ = DrainAsync(process.StandardOutput);
                return new ServerProcess(process, IPEndPoint.Parse(m.Groups[1].Value));
            }
        }
        process.Kill();
        throw new InvalidOperationException("the game server ended before it listened");
    }

    public static async Task<ServerProcess> StartRedisAsync(int port)
    {
        var process = Process.Start(new ProcessStartInfo("redis-server", ["--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // Can start at once, as readiness is judged by connecting and not by any output.
        _ = DrainAsync(process.StandardOutput);
        var endPoint = new IPEndPoint(IPAddress.Loopback, port);
        // Retries a refused connection up to 200 times, 50 ms apart, so about 10 seconds of
        // waiting; the failure after that leaves the method.
        for (var i = 0; ; i++)
        {
            try
            {
                using var probe = new System.Net.Sockets.TcpClient();
                await probe.ConnectAsync(endPoint);
                return new ServerProcess(process, endPoint);
            }
            catch (System.Net.Sockets.SocketException) when (i < 200)
            {
                await Task.Delay(50);
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        // Kill only requests the end; waiting ensures the process is gone before the caller
        // deletes its data directory.
        _process.WaitForExit();
        _process.Dispose();
    }

    private static async Task DrainAsync(StreamReader output)
    {
        while (await output.ReadLineAsync() is not null)
        {
            // The server's lines are not needed once it listens; reading them keeps its pipe from filling.
        }
    }

    /// <summary>
    /// Matches anywhere in a line and captures up to the next white space, which must be an address
    /// and port that IPEndPoint can parse.
    /// </summary>
    [GeneratedRegex(@"listening on (\S+)")]
    private static partial Regex Listening();
}
