using System.Security.Cryptography;
using Vemo.Content.Publish;

namespace VemoApp.Tests.Delivery;

/// <summary>The update-signing key pair of the delivery tests: test servers sign with it, test devices trust it.</summary>
internal static class TestSigningKey
{
    public static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static readonly string PublicKey = SigningKeys.PublicKeyText(Key);
}
