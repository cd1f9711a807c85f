namespace Vemo.GameServer.Rules;

/// <summary>One applied move: where the token went, whom it sent back to the yard, and what it earned.</summary>
public sealed record MoveResult(int Colour, int Token, int From, int To, IReadOnlyList<Capture> Captures, bool ExtraRoll, bool Finished, bool GameOver);
