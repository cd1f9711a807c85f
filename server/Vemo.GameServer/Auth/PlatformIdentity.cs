namespace Vemo.GameServer.Auth;

/// <summary>Who a verified platform token says the player is.</summary>
public sealed record PlatformIdentity(string Provider, string Subject, string Name);
