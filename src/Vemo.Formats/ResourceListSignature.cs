using System.Security.Cryptography;

namespace Vemo.Formats;

/// <summary>
/// Signs and checks the detached signature <c>files.txt.sig</c> of a resource list: ECDSA P-256 over SHA-256 of the list's
/// exact bytes, 64 bytes r‖s, against the deployment's public key (base64 SubjectPublicKeyInfo).
/// </summary>
public static class ResourceListSignature
{
    public const string FileName = "files.txt.sig";
    public const int SignatureLength = 64;

    /// <summary>The signature of <paramref name="list"/>'s exact bytes under <paramref name="privateKey"/>.</summary>
    public static byte[] Sign(byte[] list, ECDsa privateKey) =>
        privateKey.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>True only when <paramref name="signature"/> signs exactly <paramref name="list"/> under the key.</summary>
    public static bool Verify(byte[] list, byte[] signature, string publicKeyBase64, out string problem)
    {
        problem = string.Empty;
        if (publicKeyBase64.Length == 0)
        {
            problem = "no update-signing public key is configured";
            return false;
        }
        if (signature.Length != SignatureLength)
        {
            problem = $"the signature has {signature.Length} bytes, expected {SignatureLength}";
            return false;
        }
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64), out _);
            if (key.VerifyData(list, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                return true;
            problem = "the signature does not match the list under the update-signing key";
            return false;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            problem = "the update-signing public key cannot be used: " + e.Message;
            return false;
        }
    }
}
