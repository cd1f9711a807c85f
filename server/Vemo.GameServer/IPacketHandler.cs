namespace Vemo.GameServer;

/// <summary>What the server does with a client's packets; called on the client's session task, one packet at a time.</summary>
public interface IPacketHandler
{
    /// <summary>Packets to send when a client connects.</summary>
    IEnumerable<Packet> OnConnected(ClientSession session);

    /// <summary>The replies to one packet, in order.</summary>
    IEnumerable<Packet> OnPacket(ClientSession session, Packet packet);
}
