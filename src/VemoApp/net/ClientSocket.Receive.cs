using System.Buffers.Binary;
using System.Net.Sockets;
using Vemo.Engine.Logging;

namespace VemoApp;

public sealed partial class ClientSocket
{
    /// <summary>The receive thread of one connection; it ends when that connection's socket is released or closed.</summary>
    private void ReceiveLoop(object? state)
    {
        var socket = (Socket)state!;
        Action<MemoryStream, object?> onBody = (body, tag) => Deliver(((PacketHeader)tag!).MsgID, body);
        Action<MemoryStream, object?> onHeader = (header, _) => OnHeaderRead(socket, header, onBody);
        while (IsThreadRunning())
        {
            // Bound to its own socket: after a Close and a new Connect a new thread reads the new one.
            if (!ReferenceEquals(_socket, socket))
                return;
            if (!socket.Connected)
            {
                CloseIfCurrent(socket);
                return;
            }
            ReadExact(socket, new AsyncData(PacketHeaderSize, new MemoryStream(PacketHeaderSize), onHeader, null));
        }
    }

    private void OnHeaderRead(Socket socket, MemoryStream headerStream, Action<MemoryStream, object?> onBody)
    {
        var bytes = headerStream.GetBuffer();
        var size = BinaryPrimitives.ReadUInt16LittleEndian(bytes);
        var msgId = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(2));
        // Sizes 0, 1 and 2 carry no payload; the next bytes are the next header.
        if (size < 3)
        {
            Deliver(msgId, new MemoryStream());
            return;
        }
        var header = new PacketHeader(msgId, (uint)(size - 2));
        var bodySize = (int)header.Size;
        ReadExact(socket, new AsyncData(bodySize, new MemoryStream(bodySize), onBody, header));
    }

    /// <summary>Raises <see cref="OnRecv"/>; a failing handler is logged and reading goes on, since nothing above this thread would catch it.</summary>
    private void Deliver(uint msgId, MemoryStream payload)
    {
        try
        {
            OnRecv?.Invoke(msgId, payload);
        }
        catch (Exception e)
        {
            Log.Error($"ClientSocket {_address}: a receive handler failed on message {msgId}: {e}");
        }
    }

    /// <summary>
    /// Blocks until <see cref="AsyncData.Size"/> bytes are in the stream, then calls back. A failed receive reports
    /// <see cref="NetworkReason.RecvError"/> and closes; an orderly end from the peer closes; a socket released by a
    /// local <see cref="Close"/> abandons the read silently.
    /// </summary>
    private void ReadExact(Socket socket, AsyncData read)
    {
        var remaining = read.Size;
        while (remaining > 0)
        {
            if (!ReferenceEquals(_socket, socket))
                return;
            int received;
            try
            {
                received = socket.Receive(_recvBuffer, 0, Math.Min(_recvBuffer.Length, remaining), SocketFlags.None);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                FailIfCurrent(socket, NetworkReason.RecvError);
                return;
            }
            if (received <= 0)
            {
                CloseIfCurrent(socket);
                return;
            }
            read.Stream.Write(_recvBuffer, 0, received);
            remaining -= received;
        }
        read.Stream.Position = 0;
        read.Callback(read.Stream, read.Tag);
    }
}
