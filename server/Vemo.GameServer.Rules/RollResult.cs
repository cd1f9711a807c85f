namespace Vemo.GameServer.Rules;

/// <summary>
/// One roll: the die, the tokens that may move with it, and whether the turn ended at once — the third six in a row,
/// or no token able to move.
/// </summary>
public sealed record RollResult(int Colour, int Dice, IReadOnlyList<int> LegalTokens, bool ThirdSix)
{
    public bool TurnEnded => ThirdSix || LegalTokens.Count == 0;
}
