namespace Vemo.GameServer.Rules;

/// <summary>
/// The authoritative state of one match and its rules: who is to act, the die, every token, the ranking. Plain
/// properties so a room can save and restore it whole; only <see cref="Roll"/> and <see cref="Move"/> change it.
/// </summary>
public sealed class Game
{
    /// <summary>The colours in play, in turn order (two players sit opposite each other).</summary>
    public int[] Colours { get; set; } = [];

    /// <summary>Positions by colour and token (see <see cref="Board"/>); colours not in play stay in the yard.</summary>
    public int[][] Tokens { get; set; } = [];

    /// <summary>The index into <see cref="Colours"/> of the player to act.</summary>
    public int TurnIndex { get; set; }

    public TurnPhase Phase { get; set; }

    /// <summary>The die of the current turn once rolled; 0 before the first roll.</summary>
    public int Dice { get; set; }

    public int SixesInRow { get; set; }

    /// <summary>Colours in finishing order; complete when the game is over.</summary>
    public List<int> Ranking { get; set; } = [];

    /// <summary>The dice generator's state.</summary>
    public ulong RngState { get; set; }

    /// <summary>Rolls and moves applied so far; a client's view is as new as this number.</summary>
    public int Step { get; set; }

    public static Game Start(IReadOnlyList<int> colours, ulong seed)
    {
        if (colours.Count is < 2 or > Board.Colours || colours.Distinct().Count() != colours.Count || colours.Any(c => c is < 0 or >= Board.Colours))
            throw new ArgumentException($"a game needs 2 to {Board.Colours} different colours, not [{string.Join(", ", colours)}]", nameof(colours));
        return new Game
        {
            Colours = [.. colours],
            Tokens = [.. Enumerable.Range(0, Board.Colours).Select(_ => Enumerable.Repeat(Board.Yard, Board.TokensPerColour).ToArray())],
            RngState = seed,
        };
    }

    /// <summary>The colours for a table of <paramref name="players"/>: two sit opposite each other.</summary>
    public static int[] ColoursFor(int players) => players switch
    {
        2 => [0, 2],
        3 => [0, 1, 2],
        4 => [0, 1, 2, 3],
        _ => throw new ArgumentOutOfRangeException(nameof(players), $"a game has 2 to 4 players, not {players}"),
    };

    public int CurrentColour => Colours[TurnIndex];

    public bool IsOver => Phase == TurnPhase.Over;

    /// <summary>The tokens of the current colour that may move with <paramref name="dice"/>.</summary>
    public IReadOnlyList<int> LegalTokens(int dice)
    {
        var tokens = Tokens[CurrentColour];
        var legal = new List<int>(Board.TokensPerColour);
        for (var t = 0; t < tokens.Length; t++)
            if (Target(tokens[t], dice) is not null)
                legal.Add(t);
        return legal;
    }

    /// <summary>The legal tokens for the rolled die, or none while a roll is awaited.</summary>
    public IReadOnlyList<int> LegalTokens() => Phase == TurnPhase.Move ? LegalTokens(Dice) : [];

    /// <summary>Where a token at <paramref name="position"/> lands with <paramref name="dice"/>; null when it cannot move.</summary>
    public static int? Target(int position, int dice)
    {
        if (position == Board.Yard)
            return dice == 6 ? 0 : null;
        var target = position + dice;
        return position < Board.Home && target <= Board.Home ? target : null;
    }

    /// <summary>Rolls the room's die for the player to act.</summary>
    public RollResult Roll()
    {
        if (Phase != TurnPhase.Roll)
            throw new IllegalMoveException(Phase == TurnPhase.Over ? "the game is over" : "the die is already rolled: move a token");
        var rng = new DiceRng(RngState);
        var dice = rng.Roll();
        RngState = rng.State;
        return RollWith(dice);
    }

    /// <summary>Applies a roll of <paramref name="dice"/>; the rule tests choose their dice through it.</summary>
    internal RollResult RollWith(int dice)
    {
        var colour = CurrentColour;
        Step++;
        Dice = dice;
        SixesInRow = Dice == 6 ? SixesInRow + 1 : 0;
        if (SixesInRow == 3)
        {
            NextTurn();
            return new RollResult(colour, 6, [], ThirdSix: true);
        }
        var legal = LegalTokens(Dice);
        if (legal.Count > 0)
            Phase = TurnPhase.Move;
        else if (Dice != 6)
            NextTurn();
        return new RollResult(colour, Dice, legal, ThirdSix: false);
    }

    public MoveResult Move(int token)
    {
        if (Phase != TurnPhase.Move)
            throw new IllegalMoveException(Phase == TurnPhase.Over ? "the game is over" : "roll the die first");
        if (token is < 0 or >= Board.TokensPerColour)
            throw new IllegalMoveException($"there is no token {token}; tokens are 0 to {Board.TokensPerColour - 1}");
        var colour = CurrentColour;
        var from = Tokens[colour][token];
        if (Target(from, Dice) is not { } to)
            throw new IllegalMoveException($"token {token} cannot move {Dice}");
        Step++;
        Tokens[colour][token] = to;
        var captures = Board.IsOnTrack(to) ? CaptureAt(colour, to) : [];
        var finished = Tokens[colour].All(p => p == Board.Home);
        if (finished)
            Rank(colour);
        var extraRoll = !finished && (Dice == 6 || captures.Count > 0);
        if (IsOver)
            return new MoveResult(colour, token, from, to, captures, false, finished, true);
        if (extraRoll)
            Phase = TurnPhase.Roll;
        else
            NextTurn();
        return new MoveResult(colour, token, from, to, captures, extraRoll, finished, false);
    }

    /// <summary>Sends every opposing token on the landing square back to its yard, unless the square is safe.</summary>
    private List<Capture> CaptureAt(int colour, int position)
    {
        var square = Board.TrackSquare(colour, position);
        var captures = new List<Capture>();
        if (Board.IsSafeSquare(square))
            return captures;
        foreach (var other in Colours)
        {
            if (other == colour)
                continue;
            var tokens = Tokens[other];
            for (var t = 0; t < tokens.Length; t++)
            {
                if (Board.IsOnTrack(tokens[t]) && Board.TrackSquare(other, tokens[t]) == square)
                {
                    captures.Add(new Capture(other, t, tokens[t]));
                    tokens[t] = Board.Yard;
                }
            }
        }
        return captures;
    }

    private void Rank(int colour)
    {
        Ranking.Add(colour);
        if (Ranking.Count == Colours.Length - 1)
        {
            Ranking.Add(Colours.First(c => !Ranking.Contains(c)));
            Phase = TurnPhase.Over;
        }
    }

    private void NextTurn()
    {
        SixesInRow = 0;
        Phase = TurnPhase.Roll;
        do
            TurnIndex = (TurnIndex + 1) % Colours.Length;
        while (Ranking.Contains(CurrentColour));
    }
}
