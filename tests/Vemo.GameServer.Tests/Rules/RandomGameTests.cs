/*
 * Plays complete games directly on the rules, with no server, and checks the board after each
 * move. Play drives a game from a dice seed, taking its moves from a random source or a recorded
 * list, and returns the game with the choices made. The tests use it for many seeds and for an
 * exact replay.
 */
using Vemo.GameServer.Rules;

namespace Vemo.GameServer.Tests.Rules;

/// <summary>Whole games of random legal choices: every one ends, with a valid ranking, and replays the same.</summary>
public sealed class RandomGameTests
{
    /// <summary>
    /// Turns a game that would never end into a failure that names its seed.
    /// </summary>
    private const int StepBound = 20_000;

    private static (Game Game, List<int> Choices) Play(int players, ulong seed, Random choose, IReadOnlyList<int>? replay = null)
    {
        var game = Game.Start(Game.ColoursFor(players), seed);
        var choices = new List<int>();
        while (!game.IsOver)
        {
            Assert.True(game.Step < StepBound, $"seed {seed}: no end after {StepBound} steps");
            var roll = game.Roll();
            Assert.InRange(roll.Dice, 1, 6);
            // A roll that ends the turn leaves nothing to move, so no choice is recorded for it.
            if (roll.TurnEnded)
                continue;
            // The number of choices made so far is also the index of the next one to replay.
            var token = replay is null ? roll.LegalTokens[choose.Next(roll.LegalTokens.Count)] : replay[choices.Count];
            choices.Add(token);
            var before = game.Tokens.Sum(t => t.Count(p => p == Board.Home));
            var move = game.Move(token);
            Assert.Equal(Game.Target(move.From, roll.Dice), move.To);
            Assert.All(move.Captures, c => Assert.Equal(Board.Yard, game.Tokens[c.Colour][c.Token]));
            Assert.True(game.Tokens.Sum(t => t.Count(p => p == Board.Home)) >= before, "a finished token left home");
            Assert.All(game.Tokens.SelectMany(t => t), p => Assert.InRange(p, Board.Yard, Board.Home));
        }
        return (game, choices);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_legal_games_always_end_with_every_colour_ranked_once(int players)
    {
        var choose = new Random(players);
        for (ulong seed = 1; seed <= 150; seed++)
        {
            var (game, _) = Play(players, seed * 7919, choose);
            Assert.Equal(game.Colours.Order(), game.Ranking.Order());
            // Everyone but the last has brought all four tokens home.
            Assert.All(game.Ranking.SkipLast(1), c => Assert.All(game.Tokens[c], p => Assert.Equal(Board.Home, p)));
            // The game stops when one colour is left unfinished, so the last in the ranking still
            // has a token on its way.
            Assert.Contains(game.Tokens[game.Ranking[^1]], p => p != Board.Home);
        }
    }

    [Fact]
    public void A_game_replayed_from_its_seed_and_choices_ends_the_same()
    {
        var (first, choices) = Play(4, 42, new Random(5));
        // With a replay list the random source is not consulted, so its different seed must not
        // matter.
        var (again, _) = Play(4, 42, new Random(99), choices);
        Assert.Equal(first.Ranking, again.Ranking);
        Assert.Equal(first.Step, again.Step);
        Assert.Equal(first.RngState, again.RngState);
    }

    [Fact]
    public void The_dice_are_even_and_follow_the_seed()
    {
        var rng = new DiceRng(7);
        var counts = new int[7];
        for (var i = 0; i < 60_000; i++)
            counts[rng.Roll()]++;
        Assert.Equal(0, counts[0]);
        // 60,000 rolls over six faces average 10,000 each; the range allows 5 percent either way.
        Assert.All(counts[1..], c => Assert.InRange(c, 9_500, 10_500));
        Assert.Equal(new DiceRng(7).Roll(), new DiceRng(7).Roll());
    }
}
