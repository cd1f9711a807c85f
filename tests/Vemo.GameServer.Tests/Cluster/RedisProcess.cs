/*
 * Runs a private Redis server for a test. StartAsync picks a free port, starts the process and
 * returns only once a connection succeeds, so the caller can use Port at once. Dispose ends the
 * process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vemo.GameServer.Tests.Cluster;

/// <summary>A throw-away redis-server on an ephemeral loopback port, without persistence.</summary>
public sealed class RedisProcess : IDisposable
{
    private readonly Process _process;

    private RedisProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>
    /// Looks through the PATH folders in order and gives the first match, or null when there is
    /// none.
    /// </summary>
    public static string? FindExecutable() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "redis-server")).FirstOrDefault(File.Exists);

    public static async Task<RedisProcess> StartAsync()
    {
        int port;
        // Port 0 makes the system choose a free port. The probe is closed at the end of this block
        // so that Redis can bind the same number.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = new ProcessStartInfo(FindExecutable()!, ["--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var redis = new RedisProcess(Process.Start(start)!, port);
        var watch = Stopwatch.StartNew();
        // Tries again every 50 ms while the connection fails. After ten seconds the filter no
        // longer holds and the SocketException reaches the caller.
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return redis;
            }
            catch (SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                await Task.Delay(50);
            }
        }
    }

    public void Dispose()
    {
        // Kill only asks for the end; waiting makes sure the process is gone when Dispose returns.
        _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}
