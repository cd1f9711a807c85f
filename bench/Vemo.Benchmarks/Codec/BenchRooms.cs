/*
 * Builds the same room twice, once as SprotoBenchRoom and once as the protobuf BenchRoom. Both
 * draw their players from one deterministic function of the index, so a changed value reaches
 * both, whereas the room's own fields are repeated in each method and must be kept equal by hand.
 */
using Vemo.Benchmarks.Codec.Proto;

namespace Vemo.Benchmarks.Codec;

/// <summary>One realistic room of 20 players, built alike for the codec and for its protobuf peer.</summary>
public static class BenchRooms
{
    public const int PlayerCount = 20;

    public static SprotoBenchRoom Sproto()
    {
        var room = new SprotoBenchRoom { room_id = 4242, title = "Friday night race", turn = 1_733_000_000_123, round = 17 };
        var players = new List<SprotoBenchPlayer>(PlayerCount);
        for (int i = 0; i < PlayerCount; i++)
        {
            // Index 1, for example, gives id 107919, level 4, 250035 coins and online; every third
            // player, from index 0, is offline.
            var (id, name, level, coins, online) = Player(i);
            players.Add(new SprotoBenchPlayer { id = id, name = name, level = level, coins = coins, online = online });
        }
        // Assigning through the property marks the list as present, without which encode would
        // leave the players out.
        room.players = players;
        return room;
    }

    public static BenchRoom Protobuf()
    {
        var room = new BenchRoom { RoomId = 4242, Title = "Friday night race", Turn = 1_733_000_000_123, Round = 17 };
        for (int i = 0; i < PlayerCount; i++)
        {
            var (id, name, level, coins, online) = Player(i);
            room.Players.Add(new BenchPlayer { Id = id, Name = name, Level = level, Coins = coins, Online = online });
        }
        return room;
    }

    // A mix of small and large numbers, as real accounts have.
    private static (long Id, string Name, int Level, ulong Coins, bool Online) Player(int i) =>
        (100_000 + i * 7919, "player_" + i, 1 + i * 3, (ulong)(i * 250_000 + 35), i % 3 != 0);
}
