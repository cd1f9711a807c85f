namespace Vemo.GameServer.Grains;

/// <summary>One player, keyed by player id: the profile, the coins, the room it sits in.</summary>
public interface IPlayerGrain : IGrainWithStringKey
{
    /// <summary>Creates the profile on first sign-in and records how the player signed in; returns it.</summary>
    Task<ProfileData> SignIn(string name, string linkedBy);

    Task<ProfileData> Profile();

    Task SetRoom(string? room);

    /// <summary>Takes the stake for a match; false when the player has too few coins.</summary>
    Task<bool> Pay(long coins);

    /// <summary>One finished match: the coins it won (already paid stake not counted) and whether it was a win.</summary>
    Task RecordMatch(long coinsWon, bool won);
}
