namespace Vemo.GameServer.Auth;

/// <summary>Checks a platform sign-in token; the server takes any verifier, the development one by default.</summary>
public interface ITokenVerifier
{
    /// <summary>The token's identity; throws <see cref="Protocol.RefusalException"/> naming what is wrong with it.</summary>
    PlatformIdentity Verify(string token);
}
