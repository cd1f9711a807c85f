/*
 * Issues and verifies signed platform sign-in tokens with one shared key, so whoever holds it can
 * do both. Issue encodes the identity with an expiry and signs prefix and claims together. Verify
 * takes the text apart again and checks shape, encoding, signature, claims and expiry in that
 * order, refusing at the first failure.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vemo.GameServer.Protocol;

namespace Vemo.GameServer.Auth;

/// <summary>
/// The tokens the host's desktop sign-in stand-ins hand out: "vdt1." + base64url(JSON claims) + "." +
/// base64url(HMAC-SHA256 of the first two parts under the development key). The key is a setting, never built in.
/// </summary>
public sealed class DevelopmentTokens : ITokenVerifier
{
    private const string Prefix = "vdt1.";
    public const int MinKeyBytes = 32;
    private readonly byte[] _key;
    private readonly TimeProvider _time;

    public DevelopmentTokens(byte[] key, TimeProvider? time = null)
    {
        if (key.Length < MinKeyBytes)
            throw new ArgumentException($"a development token key has at least {MinKeyBytes} bytes, not {key.Length}", nameof(key));
        // The array is kept, not copied, so the caller must not change it afterwards.
        _key = key;
        _time = time ?? TimeProvider.System;
    }

    public static DevelopmentTokens FromBase64(string key)
    {
        try
        {
            return new DevelopmentTokens(Convert.FromBase64String(key));
        }
        catch (FormatException)
        {
            throw new ArgumentException("the platform token key is not base64");
        }
    }

    public string Issue(PlatformIdentity identity, TimeSpan lifetime)
    {
        var claims = JsonSerializer.SerializeToUtf8Bytes(new Claims(identity.Provider, identity.Subject, identity.Name, _time.GetUtcNow().Add(lifetime).ToUnixTimeSeconds()));
        var body = Prefix + Base64Url(claims);
        return body + "." + Base64Url(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body)));
    }

    public PlatformIdentity Verify(string token)
    {
        // The base64url alphabet has no dot, so the last one starts the signature. The prefix's
        // own dot is at index 4, so "vdt1.abc" fails the test against length 5 and is refused.
        var dot = token.LastIndexOf('.');
        if (!token.StartsWith(Prefix, StringComparison.Ordinal) || dot <= Prefix.Length)
            throw Refused("it is not a development token");
        var body = token[..dot];
        byte[] signature, claimsBytes;
        try
        {
            signature = FromBase64Url(token[(dot + 1)..]);
            claimsBytes = FromBase64Url(body[Prefix.Length..]);
        }
        catch (FormatException)
        {
            throw Refused("it is not base64url");
        }
        // Comes before the JSON is parsed, so claims with a wrong signature are not interpreted.
        // Signatures of another length compare as unequal.
        if (!CryptographicOperations.FixedTimeEquals(signature, HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body))))
            throw Refused("its signature does not match the server's key");
        Claims? claims;
        try
        {
            claims = JsonSerializer.Deserialize<Claims>(claimsBytes);
        }
        catch (JsonException)
        {
            claims = null;
        }
        if (claims is null || string.IsNullOrEmpty(claims.Provider) || string.IsNullOrEmpty(claims.Subject))
            throw Refused("its claims are incomplete");
        // The expiry second itself is already too late.
        if (DateTimeOffset.FromUnixTimeSeconds(claims.Expires) <= _time.GetUtcNow())
            throw Refused("it has expired");
        return new PlatformIdentity(claims.Provider, claims.Subject, claims.Name ?? "");
    }

    private static RefusalException Refused(string why) => new(ErrorCode.SignInRefused, "the platform token is refused: " + why);

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding Base64Url trimmed: a 32-byte signature has 43 characters, 43 % 4 is
        // 3, so one '=' is added; a multiple of 4 gets none.
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }

    /// <summary>
    /// The property names are the JSON keys, so renaming one breaks tokens already issued. Expires
    /// is in Unix seconds.
    /// </summary>
    private sealed record Claims(string Provider, string Subject, string? Name, long Expires);
}
