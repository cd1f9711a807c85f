/*
 * Starts one or two game server processes, lets bot clients play four-player games against them
 * and prints throughput, latency and memory. Redis, when used, has to be up first because its
 * address is passed to the servers, and the servers must be listening before the bots are given
 * their endpoints. The exit code is 0 when every expected game finished without a fault, 1 when
 * the run fell short and 2 for bad options.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vemo.GameServer.Load;

var silos = new Option<int>("--silos") { Description = "1: one silo with SQLite state; 2: two silos over a redis-server this tool starts.", DefaultValueFactory = _ => 1 };
var clients = new Option<int>("--clients") { Description = "Bot players; every four make one game.", DefaultValueFactory = _ => 1000 };
var limit = new Option<int>("--seconds") { Description = "The run stops, failed, after this many seconds.", DefaultValueFactory = _ => 300 };
var root = new RootCommand("Load test of the game server: protocol-level bot clients playing four-player quick matches on loopback.") { silos, clients, limit };
root.SetAction(async (result, _) =>
{
    var siloCount = result.GetValue(silos);
    var clientCount = result.GetValue(clients);
    if (siloCount is not (1 or 2) || clientCount < 4 || clientCount % 4 != 0)
    {
        Console.Error.WriteLine("--silos is 1 or 2 and --clients a multiple of 4");
        return 2;
    }
    var dataDir = Path.Combine(Path.GetTempPath(), "vemo-load-" + Guid.NewGuid().ToString("N"));
    var processes = new List<ServerProcess>();
    try
    {
        // Stays null for a single silo, which is then started without a cluster argument.
        string? cluster = null;
        if (siloCount == 2)
        {
            var redis = await ServerProcess.StartRedisAsync(FreePort());
            processes.Add(redis);
            cluster = $"redis://127.0.0.1:{redis.EndPoint.Port}";
        }
        var servers = new List<ServerProcess>();
        for (var i = 0; i < siloCount; i++)
            servers.Add(await ServerProcess.StartGameServerAsync(Path.Combine(dataDir, "silo" + i), cluster));
        processes.AddRange(servers);
        Console.WriteLine($"{siloCount} silo(s) at {string.Join(", ", servers.Select(s => s.EndPoint))}; {clientCount} clients, {clientCount / 4} games");

        // Each table of four meets on one gateway, and the tables alternate between gateways.
        var bots = Enumerable.Range(0, clientCount).Select(i => new LoadClient(i, servers[i / 4 % servers.Count].EndPoint)).ToList();
        // One deadline is shared by all bots and runs from here, so server start-up does not use
        // it up. A bot it cuts off records a fault, which fails the run.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(result.GetValue(limit)));
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(bots.Select(b => Task.Run(() => b.RunAsync(4, stop.Token))));
        var elapsed = watch.Elapsed;

        // The order matters: Percentile and the maximum taken from the last element both need
        // ascending values.
        var latencies = bots.SelectMany(b => b.LatenciesMs).Order().ToArray();
        // A bot that never got a room is left out here, but it has a fault, so the run still
        // fails.
        var games = bots.Where(b => b.RoomCode is not null).GroupBy(b => b.RoomCode).ToList();
        var finished = games.Count(g => g.All(b => b.Finished));
        var faults = bots.Where(b => b.Fault is not null).ToList();
        // Every seat sees every move of its game; count each move once.
        var moves = games.Sum(g => g.First().Moves);
        // Only answered actions have a latency, so a roll or move still waiting at the end is not
        // counted.
        var actions = latencies.Length;
        Console.WriteLine($"games finished: {finished} of {clientCount / 4} ({games.Count} formed); clients with a fault: {faults.Count}; turns played by the timer: {bots.Sum(b => b.TimedOut)}");
        foreach (var fault in faults.Take(5))
            Console.WriteLine("  fault: " + fault.Fault);
        Console.WriteLine($"wall time {elapsed.TotalSeconds:0.0} s; moves {moves} ({moves / elapsed.TotalSeconds:0} moves/s); rolls and moves {actions} ({actions / elapsed.TotalSeconds:0}/s)");
        if (latencies.Length > 0)
            Console.WriteLine($"action latency (send to event): p50 {Percentile(latencies, 0.50):0.00} ms, p99 {Percentile(latencies, 0.99):0.00} ms, max {latencies[^1]:0.00} ms");
        // Has to be read while the servers are alive, since the figures come from their /proc
        // entries.
        Console.WriteLine("server peak memory: " + string.Join(", ", servers.Select((s, i) => $"silo {i} {s.PeakMemoryMiB:0} MiB")));
        return finished == clientCount / 4 && faults.Count == 0 ? 0 : 1;
    }
    finally
    {
        foreach (var process in processes)
            process.Dispose();
        // Comes after the processes are stopped, as they keep their state in here. The directory
        // may be missing if the run failed before a server created it.
        if (Directory.Exists(dataDir))
            Directory.Delete(dataDir, recursive: true);
    }
});
return await root.Parse(args).InvokeAsync();

// Nearest-rank percentile of a non-empty ascending array, with p above 0: for 250 values and p
// 0.99, 247.5 rounds up to rank 248, which is index 247.
static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

// Port 0 makes the system pick a port, and closing the listener on return frees it for
// redis-server, which needs a definite number. Nothing reserves it afterwards, so use it straight
// away.
static int FreePort()
{
    using var probe = new TcpListener(IPAddress.Loopback, 0);
    probe.Start();
    return ((IPEndPoint)probe.LocalEndpoint).Port;
}
