/*
 * Keeps a sorted, saved list of the best players. Report replaces a player's entry, sorts and
 * trims the list, and Top relies on that order to number the ranks.
 */
using Google.Protobuf;
using Vemo.GameServer.Protocol;

namespace Vemo.GameServer.Grains;

public sealed class LeaderboardGrain([PersistentState("leaderboard", GrainStorage.Name)] IPersistentState<LeaderboardGrain.Board> state) : Grain, ILeaderboardGrain
{
    public const int Kept = 100;

    public async Task Report(string playerId, string name, int wins, int games)
    {
        var entries = state.State.Entries;
        // The old entry goes first, so a player is listed once. Reports carry totals, so someone
        // trimmed earlier can return with a later report.
        entries.RemoveAll(e => e.PlayerId == playerId);
        entries.Add(new Entry { PlayerId = playerId, Name = name, Wins = wins, Games = games });
        // More wins come first; on equal wins, fewer games: 10 wins in 12 games rank above 10 in
        // 20.
        entries.Sort((a, b) => b.Wins != a.Wins ? b.Wins.CompareTo(a.Wins) : a.Games.CompareTo(b.Games));
        if (entries.Count > Kept)
            entries.RemoveRange(Kept, entries.Count - Kept);
        await state.WriteStateAsync();
    }

    public Task<byte[]> Top(int count)
    {
        var board = new Leaderboard();
        // Incremented before use, so ranks start at 1.
        var rank = 0u;
        foreach (var e in state.State.Entries.Take(count))
            board.Entries.Add(new LeaderboardEntry { Rank = ++rank, PlayerId = e.PlayerId, Name = e.Name, Wins = (uint)e.Wins, Games = (uint)e.Games });
        return Task.FromResult(board.ToByteArray());
    }

    [GenerateSerializer]
    public sealed class Board
    {
        [Id(0)] public List<Entry> Entries { get; set; } = [];
    }

    [GenerateSerializer]
    public sealed class Entry
    {
        [Id(0)] public string PlayerId { get; set; } = "";
        [Id(1)] public string Name { get; set; } = "";
        [Id(2)] public int Wins { get; set; }
        [Id(3)] public int Games { get; set; }
    }
}
