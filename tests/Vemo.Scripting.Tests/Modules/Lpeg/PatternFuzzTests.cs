/*
 * Builds random pattern trees and matches them against short random subjects, to find crashes and
 * endless loops. RandomPattern picks an operator and recurses for its operands until the depth is
 * used up, then Leaf supplies a simple pattern. Results are not checked: a value, a failed match
 * and an LpegException all pass, and any other exception fails the test.
 */
using Vemo.Scripting.Modules.Lpeg;
using static Vemo.Scripting.Modules.Lpeg.Pattern;

namespace Vemo.Scripting.Tests.Modules.Lpeg;

/// <summary>Random patterns on random subjects either match, fail or raise a pattern error; nothing else.</summary>
public class PatternFuzzTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_patterns_terminate_with_a_result_or_a_pattern_error(int seed)
    {
        // One generator supplies every choice of a run, so a failing seed can be replayed. Adding,
        // removing or reordering draws changes all patterns that follow.
        var random = new Random(seed);
        for (var i = 0; i < 1500; i++)
        {
            var subject = RandomSubject(random);
            // Building stands inside the try as well, since many random trees are refused before
            // they can match, for example a loop over a pattern that accepts the empty string.
            try
            {
                var pattern = RandomPattern(random, 4);
                pattern.Match(subject);
                // The start ranges from -5 to 7 while subjects have 0 to 11 characters, so
                // positions before, inside and past the subject all occur.
                pattern.Match(subject, random.Next(-5, 8));
            }
            catch (LpegException)
            {
                // bad patterns and bad capture values are errors scripts see
            }
        }
    }

    private static string RandomSubject(Random random)
    {
        var chars = new char[random.Next(0, 12)];
        // The letters are those the leaves look for, and "(" lets the recursive grammar of case 17
        // get past its first symbol.
        for (var i = 0; i < chars.Length; i++)
            chars[i] = "abc("[random.Next(4)];
        return new string(chars);
    }

    private static Pattern RandomPattern(Random random, int depth)
    {
        if (depth == 0)
            return Leaf(random);
        // Each operand gets one level less, which bounds the tree and ends the recursion at depth
        // 0.
        Pattern Sub() => RandomPattern(random, depth - 1);
        // Next(22) yields 0 to 21, so the default arm stands for 21 alone; a new case needs a
        // higher bound. Case 14 draws from the same generator while matching, so the number of
        // calls the matcher makes also shifts later patterns.
        return random.Next(22) switch
        {
            0 => Sub() + Sub(),
            1 => Sub() * Sub(),
            2 => Sub() - Sub(),
            3 => -Sub(),
            4 => Sub().And(),
            5 => Sub().Rep(random.Next(-2, 3)),
            6 => C(Sub()),
            7 => Cs(Sub()),
            8 => Ct(Sub()),
            9 => Cg(Sub(), "n") * Cb("n"),
            10 => Cg(Sub()),
            11 => Sub() / random.Next(0, 3),
            12 => Sub() / "%0%1",
            13 => Cf(Sub(), (Func<object?[], object?[]>)(a => [a.Length])),
            14 => Cmt(Sub(), (Func<object?[], object?[]>)(a => [random.Next(3) switch { 0 => false, 1 => true, _ => a[1] }])),
            15 => B(Leaf(random)),
            16 => Grammar("s", [new("s", Sub() * V("t") + Leaf(random)), new("t", Sub() + "")]),
            17 => Grammar("s", [new("s", "(" * V("s") * ")" + Sub())]),
            18 => Sub() * Cp(),
            19 => Cc("k", 1) * Sub(),
            20 => Accumulate(Sub(), (Func<object?[], object?[]>)(a => [a[0]])),
            _ => Sub() / (Func<object?[], object?[]>)(a => a),
        };
    }

    private static Pattern Leaf(Random random) => random.Next(6) switch
    {
        0 => P("a"),
        1 => P("ab"),
        2 => S("bc"),
        3 => P(random.Next(-2, 3)),
        4 => R("ac"),
        _ => P(random.Next(2) == 0),
    };
}
