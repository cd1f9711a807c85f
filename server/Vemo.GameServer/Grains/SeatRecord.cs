namespace Vemo.GameServer.Grains;

/// <summary>One seat: its colour and who holds it (no player id for a bot).</summary>
[GenerateSerializer]
public sealed class SeatRecord
{
    [Id(0)] public int Colour { get; set; }
    [Id(1)] public string? PlayerId { get; set; }
    [Id(2)] public string Name { get; set; } = "";

    public bool IsBot => PlayerId is null;
}
