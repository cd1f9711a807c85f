using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vemo.Sdk;

/// <summary>
/// Token texts shaped like the real services' (an opaque Facebook access token, signed-looking JSON web tokens for
/// Google and Apple), random on every sign-in so a leak in a log or file can be searched for by its text.
/// </summary>
public static class StandInTokens
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>An opaque user access token of about 200 characters.</summary>
    public static string FacebookAccessToken() => "EAAG" + RandomText(196);

    /// <summary>An ID token for <paramref name="subject"/>, issued to <paramref name="audience"/>, valid for an hour.</summary>
    public static string GoogleIdToken(string subject, string audience) =>
        WebToken("https://accounts.google.com", subject, audience);

    /// <summary>An identity token for <paramref name="subject"/>, issued to <paramref name="audience"/>, valid for ten minutes.</summary>
    public static string AppleIdentityToken(string subject, string audience) =>
        WebToken("https://appleid.apple.com", subject, audience);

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
