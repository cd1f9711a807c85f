using System.Security.Cryptography;

namespace Vemo.Content.Publish;

/// <summary>
/// The detached signature of a published resource list: ECDSA P-256 over SHA-256 of the list's exact bytes, stored
/// as the 64-byte r‖s form in <c>files.txt.sig</c>.
/// </summary>
public static class ListSignature
{
    public const int Length = 64;

    public static byte[] Sign(byte[] list, ECDsa privateKey) =>
        privateKey.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>True only when <paramref name="signature"/> signs exactly <paramref name="list"/> under the public key.</summary>
    public static bool Verify(byte[] list, byte[] signature, string publicKeyBase64)
    {
        if (signature.Length != Length || string.IsNullOrEmpty(publicKeyBase64))
            return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64), out _);
            return key.VerifyData(list, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }
}
