/*
 * Holds one player's saved profile as plain properties; serialized data identifies each by its Id
 * number, so a number must keep its meaning once data exists.
 */
namespace Vemo.GameServer.Grains;

/// <summary>A player's profile: identity, coins and record.</summary>
[GenerateSerializer]
public sealed class ProfileData
{
    [Id(0)] public string Name { get; set; } = "";
    [Id(1)] public int Avatar { get; set; }
    [Id(2)] public long Coins { get; set; }
    [Id(3)] public int Wins { get; set; }
    [Id(4)] public int Games { get; set; }
    [Id(5)] public List<string> Linked { get; set; } = [];
    [Id(6)] public string? Room { get; set; }
    [Id(7)] public bool Created { get; set; }
}
