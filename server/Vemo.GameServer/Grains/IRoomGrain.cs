namespace Vemo.GameServer.Grains;

/// <summary>
/// One room, keyed by its short code: the seats, the authoritative game, the turn timer and the bots. Every call
/// names the player it is for; a call for a seat the player does not hold is refused.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Opens a private room; false when the code is already in use.</summary>
    Task<bool> OpenPrivate(string ownerId, string ownerName, int players);

    /// <summary>Opens a quick-match room with these people, fills it with bots and starts; false when the code is in use.</summary>
    Task<bool> OpenQuick(IReadOnlyList<SeatedPlayer> people, int players, long stake);

    /// <summary>Takes a free seat of a waiting room (or the player's own seat again).</summary>
    Task Join(string playerId, string name);

    /// <summary>Points the player's seat at this connection and sends it the whole room.</summary>
    Task Attach(string playerId, IClientObserver observer);

    Task Detach(string playerId, IClientObserver observer);

    /// <summary>Leaves the seat: free again while waiting, a bot's once playing.</summary>
    Task Leave(string playerId);

    /// <summary>The private room's owner starts; free seats get bots.</summary>
    Task Start(string playerId);

    Task Roll(string playerId);

    Task Move(string playerId, int token);

    /// <summary>Asks for another game with the same seats; it starts when every seated person asked.</summary>
    Task Rematch(string playerId);

    Task Emote(string playerId, int emote);
}
