using System.Net.Sockets;
using Vemo.Engine.Logging;
using Vemo.GameServer.Auth;
using Vemo.GameServer.Hosting;

namespace Vemo.Desktop;

/// <summary>
/// The game server (one silo, SQLite state under the data folder) inside this process, on 127.0.0.1; its lines come
/// from its own threads. Platform sign-in tokens are checked against the development key in <see cref="TokenKeyFile"/>.
/// </summary>
internal static class LocalGameServer
{
    public const int DefaultPort = 9100;
    public const string TokenKeyFile = "platform-token.key";

    /// <summary>Starts the server on <paramref name="port"/>; null, after one line saying why, when it cannot start.</summary>
    public static GameServerHost? Start(int port, string dataDir)
    {
        try
        {
            var options = new GameServerOptions { Port = port, DataDir = dataDir, PlatformTokenKey = DevelopmentTokenKey.Ensure(Path.Combine(dataDir, TokenKeyFile)) };
            return GameServerHost.StartAsync(options, line => Log.Info("game server: " + line))
                .GetAwaiter().GetResult();
        }
        catch (SocketException e)
        {
            Log.Warning($"vemo: the local game server is not started ({e.Message}); the game goes on without it");
            return null;
        }
    }
}
