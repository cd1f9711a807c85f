namespace Vemo.GameServer.Grains;

/// <summary>A room's saved state: its seats and its game, written after every roll and move.</summary>
[GenerateSerializer]
public sealed class RoomRecord
{
    [Id(0)] public bool Opened { get; set; }
    [Id(1)] public int Players { get; set; }
    [Id(2)] public bool Private { get; set; }
    [Id(3)] public string? Owner { get; set; }
    [Id(4)] public long Stake { get; set; }
    [Id(5)] public List<SeatRecord> Seats { get; set; } = [];
    [Id(6)] public GameSnapshot? Game { get; set; }
    [Id(7)] public int Status { get; set; }
    [Id(8)] public List<string> RematchVotes { get; set; } = [];
    [Id(9)] public ulong Seed { get; set; }
}
