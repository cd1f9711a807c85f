using System.Security.Cryptography;

namespace Vemo.GameServer.Grains;

/// <summary>Short room codes people can read out: six characters without look-alikes (no 0/O, 1/I/L).</summary>
public static class RoomCodes
{
    public const int Length = 6;
    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    public static bool IsWellFormed(string code) => code.Length == Length && code.All(c => Alphabet.Contains(c));
}
