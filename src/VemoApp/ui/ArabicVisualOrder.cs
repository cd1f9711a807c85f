using System.Text;

namespace VemoApp;

/// <summary>
/// Puts one shaped line in the order a left-to-right renderer must draw it. A line with right-to-left letters reads
/// from the right: its characters are reversed, except that runs of left-to-right letters and digits (with the spaces
/// and punctuation between them, as in "12:30" or "Vemo Games") keep their order, marks stay after the letter they sit
/// on, and brackets are mirrored. A line without right-to-left letters is left as it is.
/// </summary>
internal static class ArabicVisualOrder
{
    private enum Kind
    {
        RightToLeft,
        LeftToRight,
        Neutral,
    }

    public static string Reorder(string line)
    {
        var clusters = new List<(int Start, int Length, Kind Kind)>();
        var anyRightToLeft = false;
        for (var i = 0; i < line.Length;)
        {
            var start = i++;
            while (i < line.Length && (ArabicShaper.IsTashkeel(line[i]) || char.IsLowSurrogate(line[i])))
                i++;
            var kind = KindOf(line[start]);
            anyRightToLeft |= kind == Kind.RightToLeft;
            clusters.Add((start, i - start, kind));
        }
        if (!anyRightToLeft)
            return line;

        ResolveNeutralsBetweenLeftToRight(clusters);
        var result = new StringBuilder(line.Length);
        for (var i = clusters.Count - 1; i >= 0;)
        {
            if (clusters[i].Kind != Kind.LeftToRight)
            {
                var (start, length, _) = clusters[i];
                if (length == 1)
                    result.Append(Mirror(line[start]));
                else
                    result.Append(line, start, length);
                i--;
                continue;
            }
            var runEnd = i;
            while (i >= 0 && clusters[i].Kind == Kind.LeftToRight)
                i--;
            var first = clusters[i + 1].Start;
            var last = clusters[runEnd].Start + clusters[runEnd].Length;
            result.Append(line, first, last - first);
        }
        return result.ToString();
    }

    private static void ResolveNeutralsBetweenLeftToRight(List<(int Start, int Length, Kind Kind)> clusters)
    {
        for (var i = 0; i < clusters.Count; i++)
        {
            if (clusters[i].Kind != Kind.Neutral)
                continue;
            var end = i;
            while (end < clusters.Count && clusters[end].Kind == Kind.Neutral)
                end++;
            var between = i > 0 && end < clusters.Count && clusters[i - 1].Kind == Kind.LeftToRight && clusters[end].Kind == Kind.LeftToRight;
            for (var k = i; k < end; k++)
            {
                if (between)
                    clusters[k] = clusters[k] with { Kind = Kind.LeftToRight };
            }
            i = end - 1;
        }
    }

    private static Kind KindOf(char c)
    {
        if (c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9')
            return Kind.LeftToRight;
        if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF')
            return Kind.RightToLeft;
        return char.IsLetterOrDigit(c) || char.IsHighSurrogate(c) ? Kind.LeftToRight : Kind.Neutral;
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        _ => c,
    };
}
