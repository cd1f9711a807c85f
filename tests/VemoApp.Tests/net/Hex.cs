namespace VemoApp.Tests;

internal static class Hex
{
    /// <summary>Bytes from hexadecimal text; spaces are ignored.</summary>
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Of(byte[] bytes) => Convert.ToHexString(bytes);
}
