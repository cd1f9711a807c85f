/*
 * Creates, stores and loads the ECDSA key that signs published lists, and puts its public half
 * into a settings file. Generate writes the private key as PKCS#8 PEM and returns the public key
 * text, which WritePublicKeyInto takes as a plain string. LoadPrivateKey later reads that PEM
 * back. Nothing is cached between calls, and the failures checked for here surface as
 * ContentException with the path in front.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vemo.Content.Publish;

/// <summary>
/// The publisher's ECDSA P-256 key pair. The private key lives in the user's configuration folder, never in the
/// repository; its public half goes into the deployment settings as base64 SubjectPublicKeyInfo.
/// </summary>
public static class SigningKeys
{
    /// <summary>
    /// DoNotVerify returns the path even when the configuration folder does not exist yet; Generate
    /// creates it.
    /// </summary>
    public static string DefaultPrivateKeyPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "vemo", "update-signing-key.pem");

    /// <summary>Creates a key pair, writes the private key (owner-only on Unix) and returns the public key text.</summary>
    public static string Generate(string privateKeyPath, bool overwrite)
    {
        if (File.Exists(privateKeyPath) && !overwrite)
            throw new ContentException($"{privateKeyPath}: a signing key already exists; keep it, or pass --force to replace it");
        // GetFullPath comes first because a bare name such as "key.pem" has an empty directory
        // part, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(privateKeyPath))!);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = key.ExportPkcs8PrivateKeyPem();
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(privateKeyPath, options))
            writer.Write(pem);
        // UnixCreateMode applies only to a newly created file; an overwritten one keeps its old
        // mode, so the mode is set again.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(privateKeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return PublicKeyText(key);
    }

    /// <summary>
    /// The caller owns the returned key and must dispose it; the failure paths below dispose it
    /// before throwing.
    /// </summary>
    public static ECDsa LoadPrivateKey(string privateKeyPath)
    {
        if (!File.Exists(privateKeyPath))
            throw new ContentException($"{privateKeyPath}: no signing key; create one with 'vemo-content keygen'");
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(privateKeyPath));
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ContentException($"{privateKeyPath}: not an ECDSA private key in PEM form: {e.Message}", e);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new ContentException($"{privateKeyPath}: key has {key.KeySize} bits, expected a P-256 key");
        }
        return key;
    }

    /// <summary>Sets <c>updateSigningPublicKey</c> in a deployment settings file, keeping its other members.</summary>
    public static void WritePublicKeyInto(string settingsFile, string publicKey)
    {
        JsonObject settings;
        try
        {
            // An array, a scalar or a literal null parses without error but is no JsonObject, so
            // it is rejected here.
            settings = JsonNode.Parse(File.ReadAllText(settingsFile)) as JsonObject
                ?? throw new ContentException($"{settingsFile}: not a JSON object");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{settingsFile}: not valid JSON: {e.Message}", e);
        }
        // Replaces the member if present, otherwise adds it.
        settings["updateSigningPublicKey"] = publicKey;
        var text = settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
        try
        {
            // Parsed only to validate: a rejected text throws before the write, leaving the
            // settings file as it was.
            DeploySettings.Parse(text, settingsFile);
        }
        catch (InvalidDataException e)
        {
            throw new ContentException(e.Message, e);
        }
        File.WriteAllText(settingsFile, text);
    }

    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
