using System.Net;
using System.Net.Sockets;
using Vemo.Engine.Logging;
using Vemo.GameServer;

namespace Vemo.Desktop;

/// <summary>The development game server (the lobby) inside this process, on 127.0.0.1; its lines come from its own threads.</summary>
internal static class LocalGameServer
{
    public const int DefaultPort = 9100;

    /// <summary>Starts the lobby on <paramref name="port"/>; null, after one line saying why, when the port is taken.</summary>
    public static GameServer.GameServer? Start(int port)
    {
        var server = new GameServer.GameServer(new IPEndPoint(IPAddress.Loopback, port), new LobbyHandler(), line => Log.Info("game server: " + line));
        try
        {
            server.Start();
            return server;
        }
        catch (SocketException e)
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Log.Warning($"vemo: the local game server is not started ({e.Message}); the game goes on without it");
            return null;
        }
    }
}
