namespace Vemo.GameServer.Rules;

/// <summary>A roll or move the rules do not allow now; the message says why, for the player.</summary>
public sealed class IllegalMoveException(string message) : InvalidOperationException(message);
