/*
 * Ties an identity to a player: the first PlayerId call draws a random GUID and saves it before
 * returning, and later calls return the stored one.
 */
namespace Vemo.GameServer.Grains;

public sealed class IdentityGrain([PersistentState("identity", GrainStorage.Name)] IPersistentState<IdentityGrain.Link> state) : Grain, IIdentityGrain
{
    public async Task<string> PlayerId()
    {
        if (state.State.PlayerId is { } known)
            return known;
        state.State.PlayerId = Guid.NewGuid().ToString("N");
        await state.WriteStateAsync();
        return state.State.PlayerId;
    }

    [GenerateSerializer]
    public sealed class Link
    {
        [Id(0)] public string? PlayerId { get; set; }
    }
}
