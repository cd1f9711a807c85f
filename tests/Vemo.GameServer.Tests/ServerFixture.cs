/*
 * Starts the host before the tests that use the fixture and stops it afterwards; clients connect
 * to the port the system picked for Port = 0.
 */
using Vemo.GameServer.Hosting;

namespace Vemo.GameServer.Tests;

/// <summary>A real one-silo server (SQLite state in a temporary folder) on an ephemeral loopback port.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "vemo-gs-" + Guid.NewGuid().ToString("N"));

    public GameServerHost Server { get; private set; } = null!;

    public List<string> Log { get; } = [];

    public static GameServerOptions TestOptions(string dataDir) => new()
    {
        Port = 0,
        DataDir = dataDir,
        BotsAfter = TimeSpan.FromMilliseconds(300),
        BotDelay = TimeSpan.Zero,
        TurnTimeout = TimeSpan.FromSeconds(30),
        RatePerSecond = 1000,
        RateBurst = 1000,
    };

    public async Task InitializeAsync() => Server = await GameServerHost.StartAsync(TestOptions(DataDir), line =>
    {
        // List is not thread-safe, so code reading Log while the server runs must take this same
        // lock.
        lock (Log)
            Log.Add(line);
    });

    public async Task DisposeAsync()
    {
        // The server stops first, so it is no longer using the folder when that is deleted.
        await Server.DisposeAsync();
        Directory.Delete(DataDir, recursive: true);
    }

    public Task<GameClient> ConnectAsync() => GameClient.ConnectAsync(Server.GatewayEndPoint);
}
