using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vemo.Sdk;

/// <summary>
/// Token texts shaped like the real services' (an opaque Facebook access token, signed-looking JSON web tokens for
/// Google and Apple), random on every sign-in so a leak in a log or file can be searched for by its text. Where the
/// host runs against a development game server, <see cref="Issuer"/> makes them tokens that server verifies.
/// </summary>
public static class StandInTokens
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    // Set once by the host before the stand-ins are used (main thread); read by the stand-ins on the main thread.
    private static Func<string, string, string, string>? issuer;

    /// <summary>
    /// Issues a token for (provider "facebook", "google" or "apple", subject, display name) signed with the game
    /// server's development key; null gives the random look-alike tokens, which no server accepts.
    /// </summary>
    public static Func<string, string, string, string>? Issuer
    {
        get => issuer;
        set => issuer = value;
    }

    /// <summary>An opaque user access token of about 200 characters.</summary>
    public static string FacebookAccessToken(string userId, string name) =>
        issuer?.Invoke("facebook", userId, name) ?? "EAAG" + RandomText(196);

    /// <summary>An ID token for <paramref name="subject"/>, issued to <paramref name="audience"/>, valid for an hour.</summary>
    public static string GoogleIdToken(string subject, string audience) =>
        issuer?.Invoke("google", subject, string.Empty) ?? WebToken("https://accounts.google.com", subject, audience);

    /// <summary>An identity token for <paramref name="subject"/>, issued to <paramref name="audience"/>, valid for ten minutes.</summary>
    public static string AppleIdentityToken(string subject, string audience) =>
        issuer?.Invoke("apple", subject, string.Empty) ?? WebToken("https://appleid.apple.com", subject, audience);

    /// <summary>A one-time authorization code.</summary>
    public static string AuthorizationCode() => "c" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".0.rsvw." + RandomText(22);

    private static string WebToken(string issuer, string subject, string audience)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var header = JsonSerializer.Serialize(new Dictionary<string, string> { ["alg"] = "RS256", ["kid"] = RandomText(10), ["typ"] = "JWT" });
        var claims = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["iss"] = issuer,
            ["aud"] = audience,
            ["sub"] = subject,
            ["iat"] = now,
            ["exp"] = now + 3600,
            ["nonce_supported"] = true,
        });
        return Base64Url(Encoding.UTF8.GetBytes(header)) + "." + Base64Url(Encoding.UTF8.GetBytes(claims)) + "." + Base64Url(RandomNumberGenerator.GetBytes(256));
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string RandomText(int length) => RandomNumberGenerator.GetString(Alphabet, length);
}
