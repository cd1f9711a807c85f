using System.Net.Sockets;

namespace VemoApp;

public sealed partial class ClientSocket
{
    /// <summary>
    /// Frames one packet and writes it synchronously on the calling thread (the owner's). The id goes out as its low
    /// 16 bits. Dropped silently when not connected or when <paramref name="data"/> is null; a failed write reports
    /// <see cref="NetworkReason.SendError"/> and leaves the connection open.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The payload is longer than <see cref="MaxPayloadSize"/>: its size field would wrap and corrupt the stream.</exception>
    public void SendPacket(uint msgID, byte[]? data)
    {
        if (data is null)
            return;
        if (data.Length > MaxPayloadSize)
            throw new ArgumentOutOfRangeException(nameof(data), data.Length,
                $"ClientSocket.SendPacket: the payload of message {msgID} is {data.Length} bytes, a packet holds at most {MaxPayloadSize}");
        if (!IsConnected)
            return;
        pktStream ??= new MemoryStream();
        writer ??= new BinaryWriter(pktStream);
        writer.Seek(0, SeekOrigin.Begin);
        writer.Write((ushort)(data.Length + 2));
        writer.Write((ushort)msgID);
        writer.Write(data);
        writer.Flush();
        var socket = _socket;
        if (socket is null || !socket.Connected)
            return;
        try
        {
            SendAll(socket, pktStream.GetBuffer(), data.Length + PacketHeaderSize);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Error(NetworkReason.SendError, close: false);
        }
    }

    private static void SendAll(Socket socket, byte[] buffer, int count)
    {
        // A blocking send normally takes the whole range at once; a short write must not tear the packet.
        var sent = 0;
        while (sent < count)
            sent += socket.Send(buffer, sent, count - sent, SocketFlags.None);
    }
}
