using System.Net;

namespace Vemo.GameServer;

/// <summary>One connected client; its packets are handled in order on its own session task.</summary>
public sealed class ClientSession(int id, EndPoint? remote)
{
    public int Id { get; } = id;

    public EndPoint? Remote { get; } = remote;

    /// <summary>Set by a sign-in; null before.</summary>
    public string? PlayerName { get; set; }

    public override string ToString() => PlayerName is null ? $"client {Id} ({Remote})" : $"client {Id} ({PlayerName})";
}
