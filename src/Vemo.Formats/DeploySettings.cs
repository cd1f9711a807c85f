using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vemo.Formats;

/// <summary>
/// The deployment's settings file (<c>vemo.deploy.json</c>), read by the host and by the content tool so both use
/// the same update server, cipher table and signing key. It holds identifiers and public keys only: private keys and
/// tokens never go in it.
/// </summary>
public sealed record DeploySettings
{
    public const string FileName = "vemo.deploy.json";
    public const string DefaultUpdateBaseUrl = "http://127.0.0.1:9000/40";
    public const long DefaultMaxResourceListBytes = 16 * 1024 * 1024;

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>The update server's base URL without a trailing "/".</summary>
    public string UpdateBaseUrl { get; init; } = DefaultUpdateBaseUrl;

    /// <summary>Whether the content tool enciphers scripts (the host reads both forms either way).</summary>
    public bool ScriptEncryption { get; init; }

    /// <summary>The 8-byte script cipher table, or null when the deployment has none.</summary>
    [JsonIgnore]
    public byte[]? ScriptCipherTable { get; init; }

    /// <summary>The password of archives made by the zip helpers; empty for none.</summary>
    public string ZipPassword { get; init; } = string.Empty;

    /// <summary>Base64 of the DER SubjectPublicKeyInfo of the ECDSA P-256 key that signs published resource lists; empty until set.</summary>
    public string UpdateSigningPublicKey { get; init; } = string.Empty;

    /// <summary>
    /// A development switch, off by default: accept remote updates although no update-signing public key is set.
    /// Without a key and without this switch remote updates are refused.
    /// </summary>
    public bool AllowUnsignedUpdates { get; init; }

    /// <summary>The largest resource list the host fetches; a longer one is stopped at this size and the update fails.</summary>
    public long MaxResourceListBytes { get; init; } = DefaultMaxResourceListBytes;

    public SignInClientIds SignIn { get; init; } = new();

    public AdSettings Ads { get; init; } = new();

    /// <summary>The cipher table as 16 hexadecimal digits in the file.</summary>
    [JsonPropertyName("scriptCipherTable")]
    public string? ScriptCipherTableHex
    {
        get => ScriptCipherTable is null ? null : Convert.ToHexStringLower(ScriptCipherTable);
        init => ScriptCipherTable = value is null ? null : ParseTable(value);
    }

    /// <summary>Reads and checks the settings file; any fault throws naming the file.</summary>
    public static DeploySettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"deployment settings {path}: cannot read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>Parses settings text; <paramref name="sourceName"/> names the source in errors.</summary>
    public static DeploySettings Parse(string json, string sourceName)
    {
        DeploySettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<DeploySettings>(json, Options);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            throw new InvalidDataException($"deployment settings {sourceName}: {e.Message}", e);
        }
        if (settings is null)
            throw new InvalidDataException($"deployment settings {sourceName}: the file holds no settings object");
        settings.Validate(sourceName);
        return settings;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    private void Validate(string sourceName)
    {
        if (!Uri.TryCreate(UpdateBaseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new InvalidDataException($"deployment settings {sourceName}: updateBaseUrl '{UpdateBaseUrl}' is not an http or https URL");
        if (UpdateBaseUrl.EndsWith('/'))
            throw new InvalidDataException($"deployment settings {sourceName}: updateBaseUrl must not end with '/'");
        if (MaxResourceListBytes <= 0)
            throw new InvalidDataException($"deployment settings {sourceName}: maxResourceListBytes must be a positive number of bytes, got {MaxResourceListBytes}");
        if (ScriptEncryption && ScriptCipherTable is null)
            throw new InvalidDataException($"deployment settings {sourceName}: scriptEncryption is on but scriptCipherTable is missing");
        if (UpdateSigningPublicKey.Length > 0)
        {
            try
            {
                Convert.FromBase64String(UpdateSigningPublicKey);
            }
            catch (FormatException)
            {
                throw new InvalidDataException($"deployment settings {sourceName}: updateSigningPublicKey is not base64");
            }
        }
    }

    private static byte[] ParseTable(string hex)
    {
        if (hex.Length != ScriptFileFormat.CipherTableLength * 2)
            throw new FormatException($"scriptCipherTable must be {ScriptFileFormat.CipherTableLength * 2} hexadecimal digits, got {hex.Length} characters");
        return Convert.FromHexString(hex);
    }
}
