namespace Vemo.GameServer.Grains;

/// <summary>The quick-match queue for one table size (the grain's key: 2 or 4 players).</summary>
public interface IMatchmakerGrain : IGrainWithIntegerKey
{
    /// <summary>Queues the player; a full table starts at once, a partial one with bots once the first waited long enough.</summary>
    Task Enqueue(SeatedPlayer player);

    Task Dequeue(string playerId);
}
