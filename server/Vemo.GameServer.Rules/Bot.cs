namespace Vemo.GameServer.Rules;

/// <summary>
/// The move a bot (or a player whose turn timed out) makes: finish a token, else capture, else leave the yard, else
/// reach safety, else advance the token furthest along. Deterministic, so a replay plays it again.
/// </summary>
public static class Bot
{
    public static int ChooseToken(Game game)
    {
        var legal = game.LegalTokens();
        if (legal.Count == 0)
            throw new IllegalMoveException("there is no move to choose: " + (game.Phase == TurnPhase.Roll ? "roll first" : "the game is over"));
        var best = legal[0];
        var bestScore = int.MinValue;
        foreach (var token in legal)
        {
            var score = Score(game, token);
            if (score > bestScore)
                (best, bestScore) = (token, score);
        }
        return best;
    }

    private static int Score(Game game, int token)
    {
        var colour = game.CurrentColour;
        var from = game.Tokens[colour][token];
        var to = Game.Target(from, game.Dice)!.Value;
        if (to == Board.Home)
            return 1000;
        if (Board.IsOnTrack(to) && CapturesAt(game, colour, to))
            return 800 + to;
        if (from == Board.Yard)
            return 600;
        if (to >= Board.FirstHomeColumnPosition)
            return 400 + to;
        if (Board.IsSafeSquare(Board.TrackSquare(colour, to)))
            return 200 + to;
        return to;
    }

    private static bool CapturesAt(Game game, int colour, int position)
    {
        var square = Board.TrackSquare(colour, position);
        if (Board.IsSafeSquare(square))
            return false;
        return game.Colours.Where(c => c != colour)
            .Any(c => game.Tokens[c].Any(p => Board.IsOnTrack(p) && Board.TrackSquare(c, p) == square));
    }
}
