/*
 * Converts a running game to a serializable form and back: Of copies a Game into a snapshot and
 * ToGame builds a new Game from one. The collections are copied both ways, so later moves do not
 * alter a snapshot. A field added to one method must be added to the other, or it is lost on
 * restore.
 */
using Vemo.GameServer.Rules;

namespace Vemo.GameServer.Grains;

/// <summary>A <see cref="Game"/> as grain state: the same fields, in a form the grain serializer knows.</summary>
[GenerateSerializer]
public sealed class GameSnapshot
{
    [Id(0)] public int[] Colours { get; set; } = [];
    /// <summary>
    /// All colours' tokens in one flat list, colour after colour; ToGame cuts it into runs of
    /// Board.TokensPerColour.
    /// </summary>
    [Id(1)] public int[] Tokens { get; set; } = [];
    [Id(2)] public int TurnIndex { get; set; }
    [Id(3)] public int Phase { get; set; }
    [Id(4)] public int Dice { get; set; }
    [Id(5)] public int SixesInRow { get; set; }
    [Id(6)] public List<int> Ranking { get; set; } = [];
    [Id(7)] public ulong RngState { get; set; }
    [Id(8)] public int Step { get; set; }

    public static GameSnapshot Of(Game game) => new()
    {
        Colours = [.. game.Colours],
        Tokens = [.. game.Tokens.SelectMany(t => t)],
        TurnIndex = game.TurnIndex,
        Phase = (int)game.Phase,
        Dice = game.Dice,
        SixesInRow = game.SixesInRow,
        Ranking = [.. game.Ranking],
        RngState = game.RngState,
        Step = game.Step,
    };

    public Game ToGame() => new()
    {
        Colours = [.. Colours],
        Tokens = [.. Tokens.Chunk(Board.TokensPerColour)],
        TurnIndex = TurnIndex,
        Phase = (TurnPhase)Phase,
        Dice = Dice,
        SixesInRow = SixesInRow,
        Ranking = [.. Ranking],
        RngState = RngState,
        Step = Step,
    };
}
