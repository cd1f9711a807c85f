namespace Vemo.GameServer.Grains;

/// <summary>One sign-in session, keyed by the SHA-256 of its token (the token itself is never stored).</summary>
public interface ISessionGrain : IGrainWithStringKey
{
    Task Open(string playerId, DateTime expiresUtc);

    /// <summary>The session's player; null when unknown or expired.</summary>
    Task<string?> PlayerId();
}
