using Vemo.GameServer.Protocol;

namespace Vemo.GameServer.Grains;

/// <summary>The players with the most wins (one grain, key 0).</summary>
public interface ILeaderboardGrain : IGrainWithIntegerKey
{
    Task Report(string playerId, string name, int wins, int games);

    Task<byte[]> Top(int count);
}
