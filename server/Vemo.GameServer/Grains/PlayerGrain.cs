/*
 * Holds one player's saved profile and coins. Methods that change the data write it to storage
 * before they return, and skip the write when nothing changed. Profile only reads, so a player who
 * never signed in gets default data with Created false.
 */
using Microsoft.Extensions.Options;
using Vemo.GameServer.Hosting;

namespace Vemo.GameServer.Grains;

public sealed class PlayerGrain([PersistentState("player", GrainStorage.Name)] IPersistentState<ProfileData> state, IOptions<GameServerOptions> options) : Grain, IPlayerGrain
{
    private ProfileData Data => state.State;

    public async Task<ProfileData> SignIn(string name, string linkedBy)
    {
        var changed = false;
        if (!Data.Created)
        {
            Data.Created = true;
            Data.Name = name;
            Data.Coins = options.Value.StartingCoins;
            // The cast to unsigned keeps the result within 0 to 11: a hash of -1 becomes
            // 4294967295 and gives 3, where a signed remainder would be -1.
            Data.Avatar = (int)((uint)this.GetPrimaryKeyString().GetHashCode() % 12);
            changed = true;
        }
        if (!Data.Linked.Contains(linkedBy))
        {
            Data.Linked.Add(linkedBy);
            changed = true;
        }
        if (changed)
            await state.WriteStateAsync();
        return Data;
    }

    public Task<ProfileData> Profile() => Task.FromResult(Data);

    public async Task SetRoom(string? room)
    {
        if (Data.Room == room)
            return;
        Data.Room = room;
        await state.WriteStateAsync();
    }

    public async Task<bool> Pay(long coins)
    {
        if (coins == 0)
            return true;
        // A balance equal to the stake is enough and leaves 0.
        if (Data.Coins < coins)
            return false;
        Data.Coins -= coins;
        await state.WriteStateAsync();
        return true;
    }

    public async Task RecordMatch(long coinsWon, bool won)
    {
        Data.Coins += coinsWon;
        Data.Games++;
        if (won)
            Data.Wins++;
        await state.WriteStateAsync();
        // Reported after the write, so a failing leaderboard call leaves the match recorded.
        await GrainFactory.GetGrain<ILeaderboardGrain>(0).Report(this.GetPrimaryKeyString(), Data.Name, Data.Wins, Data.Games);
    }
}
