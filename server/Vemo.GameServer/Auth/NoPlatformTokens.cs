using Vemo.GameServer.Protocol;

namespace Vemo.GameServer.Auth;

/// <summary>The verifier of a server with no token key: every platform token is refused, guests still play.</summary>
public sealed class NoPlatformTokens : ITokenVerifier
{
    public PlatformIdentity Verify(string token) =>
        throw new RefusalException(ErrorCode.SignInRefused, "this server takes no platform sign-in (no token key is set); sign in as a guest");
}
