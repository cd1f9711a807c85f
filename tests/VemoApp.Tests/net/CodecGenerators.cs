using CsCheck;
using VemoApp.Tests.Example;

namespace VemoApp.Tests;

/// <summary>Random records of the example protocol with every subset of fields present.</summary>
internal static class CodecGenerators
{
    private static readonly Gen<string> Text = Gen.Char["abcXYZ09 _éß中文ü\u0000"].Array[0, 12].Select(chars => new string(chars));

    // Reals travel as their nearest thousandth; a quarter step off keeps a value clear of the halfway edge, where
    // float error could pick either neighbour (snapshots compare reals by the thousandth they round to).
    private static readonly Gen<float> Rating = Gen.Int[-1_000_000, 1_000_000].Select(k => (k + (k < 0 ? -0.25f : 0.25f)) / 1000f);
    private static readonly Gen<double> Balance = Gen.Long[-1_000_000_000_000, 1_000_000_000_000].Select(k => (k + (k < 0 ? -0.25 : 0.25)) / 1000.0);

    // Integers around the inline limit and the 32-bit edges matter more than uniform ones.
    private static readonly Gen<long> Integer = Gen.Frequency(
        (3, (IGen<long>)Gen.Long[-2, 40000]),
        (2, Gen.Long[int.MinValue - 2L, int.MinValue + 2L]),
        (2, Gen.Long[int.MaxValue - 2L, int.MaxValue + 2L]),
        (3, Gen.Long));

    public static readonly Gen<ExamplePlayer> Player = Gen.Select(
        Gen.UInt, Integer, Text, Gen.Int, Gen.ULong, Gen.Bool, Rating, Balance,
        Gen.Byte.Array[0, 10], Gen.Enum<PieceColor>(), Text.List[0, 4], Integer.List[0, 5], Gen.Bool.List[0, 6],
        (present, id, name, level, coins, online, rating, balance, avatar, color, nicknames, scores, badges) =>
        {
            var p = new ExamplePlayer();
            if ((present & 1) != 0) p.id = id;
            if ((present & 2) != 0) p.name = name;
            if ((present & 4) != 0) p.level = level;
            if ((present & 8) != 0) p.coins = coins;
            if ((present & 16) != 0) p.online = online;
            if ((present & 32) != 0) p.rating = rating;
            if ((present & 64) != 0) p.balance = balance;
            if ((present & 128) != 0) p.avatar = avatar;
            if ((present & 256) != 0) p.color = color;
            // Empty lists are not written, so a list field is present only with items.
            if ((present & 512) != 0 && nicknames.Count > 0) p.nicknames = nicknames;
            if ((present & 1024) != 0 && scores.Count > 0) p.scores = scores;
            if ((present & 2048) != 0 && badges.Count > 0) p.badges = badges;
            return p;
        });

    public static readonly Gen<ExampleRoom> Room = Gen.Select(
        Gen.UInt, Gen.UInt, Player, Player.List[0, 3], Gen.Int.List[0, 4], Gen.Enum<PieceColor>().List[0, 4],
        Gen.ULong.List[0, 4], Integer.List[0, 4], Gen.UInt.List[0, 4], Gen.Byte.Array[0, 6].List[0, 3], Integer,
        (present, roomId, host, players, dice, palette, tokens, stamps, masks, blobs, turn) =>
        {
            var r = new ExampleRoom();
            if ((present & 1) != 0) r.room_id = roomId;
            if ((present & 2) != 0) r.host = host;
            if ((present & 4) != 0 && players.Count > 0) r.players = players;
            var seats = players.DistinctBy(p => p.id).ToDictionary(p => p.id);
            if ((present & 8) != 0 && seats.Count > 0) r.seats = seats;
            if ((present & 16) != 0 && dice.Count > 0) r.dice = dice;
            if ((present & 32) != 0 && palette.Count > 0) r.palette = palette;
            if ((present & 64) != 0 && tokens.Count > 0) r.tokens = tokens;
            if ((present & 128) != 0 && stamps.Count > 0) r.stamps = stamps;
            if ((present & 256) != 0 && masks.Count > 0) r.masks = masks;
            if ((present & 512) != 0 && blobs.Count > 0) r.blobs = blobs;
            if ((present & 1024) != 0) r.turn = turn;
            return r;
        });

    /// <summary>Bytes rich in zeros and in full groups, the two shapes packing treats specially.</summary>
    public static readonly Gen<byte[]> PackInput = Gen.Frequency(
        (2, (IGen<byte>)Gen.Const((byte)0)),
        (1, Gen.Byte)).Array[0, 3000];
}
