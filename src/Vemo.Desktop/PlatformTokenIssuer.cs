using Vemo.Engine.Logging;
using Vemo.GameServer.Auth;
using Vemo.Sdk;

namespace Vemo.Desktop;

/// <summary>
/// Makes the sign-in stand-ins issue tokens signed with a development game server's key, so "Continue with Google"
/// on the desktop signs in on that server as a real platform sign-in would. The key stays in its file; tokens are
/// handed to the scripts only.
/// </summary>
internal static class PlatformTokenIssuer
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);

    /// <summary>Uses the key in <paramref name="keyFile"/> when there is one; otherwise the stand-ins' tokens are refused by servers, as they say.</summary>
    public static void Use(string keyFile)
    {
        if (!File.Exists(keyFile))
        {
            StandInTokens.Issuer = null;
            Log.Info($"vemo: no platform token key at {keyFile}; the game server refuses platform sign-ins of the stand-ins");
            return;
        }
        var tokens = DevelopmentTokens.FromBase64(File.ReadAllText(keyFile).Trim());
        StandInTokens.Issuer = (provider, subject, name) => tokens.Issue(new PlatformIdentity(provider, subject, name), Lifetime);
        Log.Info($"vemo: platform sign-in tokens are signed with the development key {keyFile}");
    }
}
