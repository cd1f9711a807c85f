namespace Vemo.GameServer.Hosting;

/// <summary>Every setting of a game server process; the CLI and the desktop fill it, grains and the gateway read it.</summary>
public sealed class GameServerOptions
{
    /// <summary>The address the gateway listens on.</summary>
    public string ListenAddress { get; set; } = "127.0.0.1";

    /// <summary>The gateway's TCP port; 0 lets the system choose (see <see cref="GameServerHost.GatewayEndPoint"/>).</summary>
    public int Port { get; set; } = 9100;

    /// <summary>The folder of the SQLite grain state in the one-process form.</summary>
    public string DataDir { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "vemo-gameserver");

    /// <summary>"redis://HOST:PORT" to join a cluster with Redis membership and state; null runs one silo.</summary>
    public string? Cluster { get; set; }

    /// <summary>The silo-to-silo port in a cluster; 0 takes a free one.</summary>
    public int SiloPort { get; set; }

    /// <summary>The address other silos reach this one on.</summary>
    public string SiloAddress { get; set; } = "127.0.0.1";

    /// <summary>How long a quick match waits for people before bots fill the free seats.</summary>
    public TimeSpan BotsAfter { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a player has for a roll or a move before the bot's choice is played for it.</summary>
    public TimeSpan TurnTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a bot waits before it acts, so people can follow.</summary>
    public TimeSpan BotDelay { get; set; } = TimeSpan.FromMilliseconds(600);

    /// <summary>A connection that sends nothing for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(60);

    public int MaxConnections { get; set; } = 5000;

    /// <summary>Packets a connection may send per second on average, and in one burst.</summary>
    public int RatePerSecond { get; set; } = 20;

    public int RateBurst { get; set; } = 40;

    public long StartingCoins { get; set; } = 1000;

    /// <summary>What each player pays into a quick match's pot; the winner takes the pot.</summary>
    public long QuickMatchStake { get; set; } = 100;

    /// <summary>The key (base64, at least 32 bytes) platform sign-in tokens are checked against; null refuses them.</summary>
    public string? PlatformTokenKey { get; set; }

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(7);
}
