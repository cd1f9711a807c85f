/*
 * Checks the board game's rules by putting tokens on chosen squares, forcing a die value with
 * RollWith and then reading the result and the game's state. Placed builds the start position for
 * most tests, and the theories feed it rows of positions. A turn alternates between two phases: a
 * roll must come first, and a move is accepted only when that roll left a legal token. Positions
 * are counted from each colour's own start square, so the same number means different squares for
 * red and green.
 */
using Vemo.GameServer.Rules;

namespace Vemo.GameServer.Tests.Rules;

public sealed class RulesTests
{
    /// <summary>
    /// Rows use these marks beside plain step counts. Home is the step after 55: 55 + 1, 54 + 2 and
    /// 51 + 5 all land on it, while 54 + 3 goes past.
    /// </summary>
    private const int Y = Board.Yard;
    private const int H = Board.Home;

    /// <summary>A game between the given colours with red (colour 0) to act and the tokens placed as given.</summary>
    private static Game Placed(int[] colours, params (int Colour, int[] Positions)[] placed)
    {
        // Colours missing from placed keep the tokens that Start gave them, and several tests rely
        // on those having no move unless a six is rolled.
        var game = Game.Start(colours, seed: 1);
        foreach (var (colour, positions) in placed)
            game.Tokens[colour] = [.. positions];
        // Each spread above made a new collection, so moves and captures in the game do not alter
        // the arrays held by the theory rows.
        return game;
    }

    public static TheoryData<int, int, int?> Targets() => new()
    {
        { Y, 6, 0 },     // a six leaves the yard onto the start square
        { Y, 5, null },  // anything else does not
        { 0, 6, 6 },
        { 50, 1, 51 },   // the last track square leads into the home column
        { 49, 4, 53 },
        { 55, 1, H },    // exact roll finishes
        { 54, 2, H },
        { 54, 3, null }, // overshooting home is not a move
        { H, 1, null },  // a finished token stays
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_token_lands_where_the_rules_say(int from, int dice, int? to) => Assert.Equal(to, Game.Target(from, dice));

    /// <summary>
    /// Green's numbers fit an offset of 13 on a ring of 52: green 49 is (49 + 13) mod 52 = 10,
    /// which red reaches with 7 + 3. Likewise green 47 is red's 8, and green 0 is red's 13.
    /// </summary>
    public static TheoryData<string, int[], int, int, int[], bool> Landings() => new()
    {
        // name, green's first token (colour 1), red token 0 from, dice, green's tokens after, red rolls again
        { "capture on a plain square", [49, Y, Y, Y], 7, 3, [Y, Y, Y, Y], true },
        { "no capture on a star square", [47, Y, Y, Y], 5, 3, [47, Y, Y, Y], false },
        { "no capture on another colour's start square", [0, Y, Y, Y], 10, 3, [0, Y, Y, Y], false },
        { "both tokens on the square go back", [49, 49, Y, Y], 7, 3, [Y, Y, Y, Y], true },
        { "the home column is out of reach of captures", [38, Y, Y, Y], 50, 2, [38, Y, Y, Y], false },
        { "a six earns a roll without a capture", [20, Y, Y, Y], 0, 6, [20, Y, Y, Y], true },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void Landing_captures_only_off_safe_squares_and_earns_the_extra_roll(string name, int[] green, int redFrom, int dice, int[] greenAfter, bool extra)
    {
        // Red's other tokens are home, so token 0 is the one legal choice. With four colours
        // playing, losing the roll hands the turn to colour 1.
        var game = Placed([0, 1, 2, 3], (0, [redFrom, H, H, H]), (1, green));
        Assert.Equal([0], game.RollWith(dice).LegalTokens);
        var move = game.Move(0);

        Assert.True(greenAfter.SequenceEqual(game.Tokens[1]), name);
        Assert.Equal(extra, move.ExtraRoll);
        Assert.Equal(extra ? 0 : 1, game.CurrentColour);
        Assert.Equal(TurnPhase.Roll, game.Phase);
        // Captured tokens are counted as those that left the board for the yard: two on square 49
        // before and none after gives 2.
        Assert.Equal(green.Count(p => p != Y) - greenAfter.Count(p => p != Y), move.Captures.Count);
    }

    /// <summary>
    /// With a 3, the token on 53 lands exactly home and the one on 20 moves freely, so both are
    /// listed.
    /// </summary>
    public static TheoryData<int[], int, int[]> LegalMoves() => new()
    {
        { [Y, Y, Y, Y], 5, [] },
        { [Y, Y, Y, Y], 6, [0, 1, 2, 3] },
        { [Y, 10, Y, H], 3, [1] },
        { [54, 53, 20, H], 3, [1, 2] }, // 54 would overshoot
        { [H, H, H, 55], 2, [] },
    };

    [Theory]
    [MemberData(nameof(LegalMoves))]
    public void The_move_generator_lists_exactly_the_tokens_that_can_move(int[] red, int dice, int[] legal) =>
        Assert.Equal(legal, Placed([0, 2], (0, red)).LegalTokens(dice));

    [Fact]
    public void A_roll_with_no_move_passes_the_turn_except_a_six_which_rolls_again()
    {
        var game = Placed([0, 2]);
        Assert.True(game.RollWith(4).TurnEnded);
        Assert.Equal(2, game.CurrentColour);

        // Colour 2 has one unfinished token, and 55 + 6 overshoots. The six therefore has no move,
        // yet the turn stays and the phase returns to Roll.
        game.Tokens[2] = [H, H, 55, H];
        game.RollWith(6);
        Assert.Equal((2, TurnPhase.Roll), (game.CurrentColour, game.Phase));
    }

    [Fact]
    public void The_third_six_in_a_row_loses_the_turn_and_the_first_two_stand()
    {
        var game = Placed([0, 2], (0, [10, Y, Y, Y]));
        game.RollWith(6);
        game.Move(0);
        game.RollWith(6);
        game.Move(0);
        var third = game.RollWith(6);

        Assert.True(third.ThirdSix);
        Assert.Empty(third.LegalTokens);
        // Two sixes took the token from 10 to 16 to 22. The third is lost before any move, so it
        // does not reach 28.
        Assert.Equal(22, game.Tokens[0][0]);
        Assert.Equal((2, 0), (game.CurrentColour, game.SixesInRow));

        // A six after a plain roll starts the count again.
        game.RollWith(3);
        Assert.Equal(0, game.CurrentColour);
    }

    [Fact]
    public void Finishing_ranks_the_colour_skips_its_turns_and_the_last_two_decide_the_end()
    {
        // Red finishes with 55 + 1, green then steps from 54 to 55, and colour 2 uses its six on
        // the token at 10.
        var game = Placed([0, 1, 2], (0, [H, H, H, 55]), (1, [H, H, H, 54]), (2, [10, Y, Y, Y]));
        game.RollWith(1);
        var red = game.Move(3);
        Assert.True(red.Finished);
        Assert.False(red.ExtraRoll);
        Assert.Equal([0], game.Ranking);
        Assert.Equal(1, game.CurrentColour);

        game.RollWith(1);
        game.Move(3);
        game.RollWith(6);
        Assert.Equal(2, game.CurrentColour);
        game.Move(0);

        // Green reaches home with a six and still gets no extra roll: it is done; blue is ranked last.
        game.Tokens[1] = [H, H, H, 55];
        // TurnIndex is a place in the list of colours, not a colour number; here both are 1 for
        // green. The ranking and phase are set with it so that the next roll belongs to green.
        game.TurnIndex = 1;
        game.Ranking.Clear();
        game.Ranking.Add(0);
        game.Phase = TurnPhase.Roll;
        game.RollWith(1);
        var last = game.Move(3);
        // Green's 55 + 1 leaves a single unfinished colour, so the game ends at once and colour 2
        // is ranked last without bringing its tokens home.
        Assert.True(last.GameOver);
        Assert.Equal([0, 1, 2], game.Ranking);
        Assert.Throws<IllegalMoveException>(() => game.Roll());
    }

    [Fact]
    public void Moves_out_of_turn_order_or_off_the_legal_list_are_refused_with_the_reason()
    {
        // A 3 cannot move token 0 (54 + 3 overshoots) but can move token 1 (3 + 3 = 6), so the
        // roll keeps the turn open for the refusals below.
        var game = Placed([0, 2], (0, [54, 3, Y, Y]));
        Assert.Contains("roll the die first", Assert.Throws<IllegalMoveException>(() => game.Move(1)).Message);
        game.RollWith(3);
        Assert.Contains("already rolled", Assert.Throws<IllegalMoveException>(() => game.Roll()).Message);
        Assert.Contains("token 0 cannot move 3", Assert.Throws<IllegalMoveException>(() => game.Move(0)).Message);
        Assert.Contains("no token 7", Assert.Throws<IllegalMoveException>(() => game.Move(7)).Message);
        // This move still succeeds, which shows that the refused calls left the roll and the turn
        // as they were.
        Assert.Equal(6, game.Move(1).To);
    }

    [Fact]
    public void The_bot_prefers_finishing_then_capturing_then_leaving_the_yard()
    {
        var game = Placed([0, 1], (0, [Y, 51, 7, 20]), (1, [49, Y, Y, Y]));
        game.RollWith(5);
        Assert.Equal(1, Bot.ChooseToken(game)); // 51 + 5 = home

        game = Placed([0, 1], (0, [Y, 30, 4, 20]), (1, [49, Y, Y, Y]));
        game.RollWith(6);
        Assert.Equal(2, Bot.ChooseToken(game)); // 4 + 6 = square 10, green's token

        // Here 5 + 6 = 11 misses green's token on 10, so with no capture on offer the yard token
        // is chosen.
        game = Placed([0, 1], (0, [Y, 30, 5, 20]), (1, [49, Y, Y, Y]));
        game.RollWith(6);
        Assert.Equal(0, Bot.ChooseToken(game));
    }
}
