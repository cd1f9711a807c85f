namespace Vemo.GameServer.Rules;

public enum TurnPhase
{
    /// <summary>The player to act must roll.</summary>
    Roll = 0,

    /// <summary>The die is rolled and the player must move one of the legal tokens.</summary>
    Move = 1,

    /// <summary>Every player is ranked.</summary>
    Over = 2,
}
