/*
 * Turns the command line into a GameServerOptions, starts the server host with it and waits for a
 * request to stop. The validators reject out-of-range values during parsing, before the action
 * runs. The action registers its signal handlers before it starts the host, and leaving its try
 * block disposes the host. Its result becomes the process exit code: 0 after a requested stop, 1
 * for the errors it catches.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Vemo.GameServer.Hosting;

// Read only for its default values, so the command line and GameServerOptions share one set; the
// action fills a separate instance.
var defaults = new GameServerOptions();
var port = new Option<int>("--port") { Description = "The TCP port the gateway listens on (0: any free port).", DefaultValueFactory = _ => 9100 };
var listen = new Option<string>("--listen") { Description = "The address the gateway listens on.", DefaultValueFactory = _ => defaults.ListenAddress };
var data = new Option<string>("--data") { Description = "The folder of the grain state (SQLite) of a single silo.", DefaultValueFactory = _ => defaults.DataDir };
var cluster = new Option<string?>("--cluster") { Description = "redis://HOST:PORT: join a cluster with Redis membership and grain state." };
var siloPort = new Option<int>("--silo-port") { Description = "The silo-to-silo port in a cluster (0: any free port)." };
var siloAddress = new Option<string>("--silo-address") { Description = "The address other silos reach this one on.", DefaultValueFactory = _ => defaults.SiloAddress };
var botsAfter = new Option<double>("--bots-after") { Description = "Seconds a quick match waits before bots fill its free seats.", DefaultValueFactory = _ => defaults.BotsAfter.TotalSeconds };
var turnSeconds = new Option<double>("--turn-seconds") { Description = "Seconds a player has for a roll or a move before the bot's choice is played.", DefaultValueFactory = _ => defaults.TurnTimeout.TotalSeconds };
var botDelay = new Option<double>("--bot-delay") { Description = "Seconds a bot waits before it acts.", DefaultValueFactory = _ => defaults.BotDelay.TotalSeconds };
var maxConnections = new Option<int>("--max-connections") { Description = "Connections the gateway takes at once.", DefaultValueFactory = _ => defaults.MaxConnections };
var rate = new Option<int>("--rate") { Description = "Packets a connection may send per second on average (bursts of twice as many).", DefaultValueFactory = _ => defaults.RatePerSecond };
var idle = new Option<double>("--idle-seconds") { Description = "Seconds without a packet after which a connection is closed.", DefaultValueFactory = _ => defaults.IdleTimeout.TotalSeconds };
var tokenKeyFile = new Option<string?>("--token-key-file") { Description = "A file holding the base64 key platform sign-in tokens are checked against; without it only guests sign in." };
var verbose = new Option<bool>("--verbose") { Description = "Print the silo's own warnings too." };
// Both bounds are accepted: 0 and 86400 pass, -1 and 86401 are errors. Each pass of the loop has
// its own variable, so every validator reads and names its own option.
foreach (var seconds in new[] { botsAfter, turnSeconds, botDelay, idle })
    seconds.Validators.Add(r =>
    {
        if (r.GetValue(seconds) is < 0 or > 86_400)
            r.AddError($"{seconds.Name} takes 0 to 86400 seconds");
    });

var root = new RootCommand("The game server: the race board game on an Orleans silo, one process by default, a Redis cluster with --cluster.")
{
    port, listen, data, cluster, siloPort, siloAddress, botsAfter, turnSeconds, botDelay, maxConnections, rate, idle, tokenKeyFile, verbose,
};
// The upper bound also keeps the doubled burst in the action well inside an int: 2 * 100000 is
// 200000.
rate.Validators.Add(r =>
{
    if (r.GetValue(rate) is < 1 or > 100_000)
        r.AddError("--rate takes 1 to 100000 packets a second");
});
root.SetAction(async (result, cancel) =>
{
    var options = new GameServerOptions
    {
        Port = result.GetValue(port),
        ListenAddress = result.GetValue(listen)!,
        DataDir = result.GetValue(data)!,
        Cluster = result.GetValue(cluster),
        SiloPort = result.GetValue(siloPort),
        SiloAddress = result.GetValue(siloAddress)!,
        BotsAfter = TimeSpan.FromSeconds(result.GetValue(botsAfter)),
        TurnTimeout = TimeSpan.FromSeconds(result.GetValue(turnSeconds)),
        BotDelay = TimeSpan.FromSeconds(result.GetValue(botDelay)),
        MaxConnections = result.GetValue(maxConnections),
        RatePerSecond = result.GetValue(rate),
        RateBurst = 2 * result.GetValue(rate),
        IdleTimeout = TimeSpan.FromSeconds(result.GetValue(idle)),
    };
    // Ctrl+C and termination (a service manager's stop) both end the wait, so the silo stops cleanly, also when
    // one comes while it is still starting.
    var stopped = new TaskCompletionSource();
    void Stop(PosixSignalContext signal)
    {
        // Without this the signal's default action would end the process before the host could be
        // disposed.
        signal.Cancel = true;
        // A second signal finds the task already completed; TrySetResult then returns false where
        // SetResult would throw.
        stopped.TrySetResult();
    }
    // Both registrations outlive the server declared in the try block, so a repeated signal during
    // its shutdown is cancelled as well.
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    try
    {
        // Read inside the try, so a missing file ends as a one-line error and exit code 1. Trim
        // drops a trailing newline, which is not part of the key.
        if (result.GetValue(tokenKeyFile) is { } keyFile)
            options.PlatformTokenKey = File.ReadAllText(keyFile).Trim();
        await using var server = await GameServerHost.StartAsync(options, Console.WriteLine, orleansLogLevel: result.GetValue(verbose) ? LogLevel.Warning : LogLevel.None);
        Console.WriteLine(options.Cluster is null
            ? $"one silo; grain state in {Path.Combine(options.DataDir, GameServerHost.DatabaseFile)}"
            : $"silo of the cluster at {options.Cluster}");
        // WhenAny does not rethrow, so a cancelled delay also leads to exit code 0. A signal that
        // came during start-up has already completed stopped.Task, and the wait ends at once.
        await Task.WhenAny(stopped.Task, Task.Delay(Timeout.Infinite, cancel));
        return 0;
    }
    catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or IOException or FormatException)
    {
        Console.Error.WriteLine("vemo-gameserver: " + e.Message);
        return 1;
    }
});
// The signals are the action's own (above), so the parser does not take them.
return await root.Parse(args).InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null });
