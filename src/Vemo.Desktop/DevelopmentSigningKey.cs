using Vemo.Content.Publish;
using Vemo.Engine.Logging;

namespace Vemo.Desktop;

/// <summary>The key the local update server's lists are signed with: the developer's own, made on first use.</summary>
internal static class DevelopmentSigningKey
{
    /// <summary>Returns the public key text of the key at <paramref name="privateKeyPath"/>, creating the key pair when there is none.</summary>
    /// <exception cref="Vemo.Content.ContentException">The file exists but holds no usable key.</exception>
    public static string Ensure(string privateKeyPath)
    {
        if (!File.Exists(privateKeyPath))
        {
            var created = SigningKeys.Generate(privateKeyPath, overwrite: false);
            Log.Info($"vemo: created a development signing key in {privateKeyPath} for the local update server");
            return created;
        }
        using var key = SigningKeys.LoadPrivateKey(privateKeyPath);
        return SigningKeys.PublicKeyText(key);
    }
}
