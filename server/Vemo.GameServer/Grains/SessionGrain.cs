/*
 * Ties a session to a player until an expiry time: Open overwrites and saves the record, PlayerId
 * reads it back.
 */
namespace Vemo.GameServer.Grains;

public sealed class SessionGrain([PersistentState("session", GrainStorage.Name)] IPersistentState<SessionGrain.Record> state) : Grain, ISessionGrain
{
    public async Task Open(string playerId, DateTime expiresUtc)
    {
        state.State.PlayerId = playerId;
        state.State.ExpiresUtc = expiresUtc;
        await state.WriteStateAsync();
    }

    /// <summary>
    /// Null if never opened or once the expiry instant is reached; the expired record itself stays
    /// stored.
    /// </summary>
    public Task<string?> PlayerId() =>
        Task.FromResult(state.State.PlayerId is { } id && state.State.ExpiresUtc > DateTime.UtcNow ? id : null);

    [GenerateSerializer]
    public sealed class Record
    {
        [Id(0)] public string? PlayerId { get; set; }
        [Id(1)] public DateTime ExpiresUtc { get; set; }
    }
}
