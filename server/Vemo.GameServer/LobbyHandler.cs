using System.Text;

namespace Vemo.GameServer;

/// <summary>
/// The development lobby: greets on connect, answers a sign-in with the player's welcome, a ping with the same bytes,
/// and echoes any other packet so scripts can test their codecs against a real peer.
/// </summary>
public sealed class LobbyHandler : IPacketHandler
{
    public const ushort Greeting = 1;
    public const ushort SignIn = 2;
    public const ushort Ping = 3;

    public IEnumerable<Packet> OnConnected(ClientSession session)
    {
        yield return new Packet(Greeting, Encoding.UTF8.GetBytes("vemo lobby"));
    }

    public IEnumerable<Packet> OnPacket(ClientSession session, Packet packet)
    {
        switch (packet.MessageId)
        {
            case SignIn:
                session.PlayerName = Encoding.UTF8.GetString(packet.Payload);
                yield return new Packet(SignIn, Encoding.UTF8.GetBytes("Welcome, " + session.PlayerName));
                break;
            default:
                yield return packet;
                break;
        }
    }
}
