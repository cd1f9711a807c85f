using System.Text;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Shapes Arabic text for a renderer that draws code points left to right: every letter becomes its contextual
/// presentation form (isolated, initial, medial or final, as its neighbours join), lam followed by alef becomes one
/// ligature, diacritics are kept or dropped, digits may become Eastern Arabic ones, and each line is put in visual
/// order (right to left, with runs of Latin letters and digits kept left to right). Lines are the text's line feeds.
/// </summary>
public static class ArabicShaper
{
    private const char Lam = '\u0644';

    [LuaExposed]
    public static string Fix(string? text, bool showTashkeel = true, bool useHinduNumbers = false)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        var result = new StringBuilder(text.Length);
        var start = 0;
        while (true)
        {
            var end = text.IndexOf('\n', start);
            var line = end < 0 ? text.AsSpan(start) : text.AsSpan(start, end - start);
            result.Append(ArabicVisualOrder.Reorder(Shape(line, showTashkeel, useHinduNumbers)));
            if (end < 0)
                return result.ToString();
            result.Append('\n');
            start = end + 1;
        }
    }

    /// <summary>Diacritics and other marks that sit on a letter and do not break its joining.</summary>
    public static bool IsTashkeel(char c) =>
        c is >= '\u0610' and <= '\u061A' or >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u06D6' and <= '\u06DC'
            or >= '\u06DF' and <= '\u06E4' or '\u06E7' or '\u06E8' or >= '\u06EA' and <= '\u06ED';

    /// <summary>The line's letters in their contextual forms, still in logical order.</summary>
    private static string Shape(ReadOnlySpan<char> line, bool showTashkeel, bool useHinduNumbers)
    {
        var chars = new List<char>(line.Length);
        foreach (var original in line)
        {
            if (!showTashkeel && IsTashkeel(original))
                continue;
            chars.Add(useHinduNumbers && original is >= '0' and <= '9' ? (char)('\u0660' + (original - '0')) : original);
        }

        var shaped = new StringBuilder(chars.Count);
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (!ArabicLetterForms.Letters.TryGetValue(c, out var forms))
            {
                shaped.Append(c);
                continue;
            }
            var previous = Neighbour(chars, i, -1);
            var next = Neighbour(chars, i, +1);
            var joinsPrevious = forms.JoinsBackward && previous >= 0 && JoinsForward(chars[previous]);
            if (c == Lam && next >= 0 && LamAlef(chars[next]) is { } ligature)
            {
                shaped.Append(joinsPrevious ? ligature.Final : ligature.Isolated);
                // Marks between the two letters stay with the ligature.
                for (var k = i + 1; k < next; k++)
                    shaped.Append(chars[k]);
                i = next;
                continue;
            }
            var joinsNext = forms.JoinsForward && next >= 0 && JoinsBackward(chars[next]);
            shaped.Append(forms.Pick(joinsPrevious, joinsNext));
        }
        return shaped.ToString();
    }

    /// <summary>The index of the nearest character before (-1) or after (+1) that is not a mark, or -1.</summary>
    private static int Neighbour(List<char> chars, int i, int step)
    {
        for (var k = i + step; k >= 0 && k < chars.Count; k += step)
        {
            if (!IsTashkeel(chars[k]))
                return k;
        }
        return -1;
    }

    private static bool IsJoinCausing(char c) => c is '\u0640' or '\u200D';

    private static bool JoinsForward(char c) =>
        IsJoinCausing(c) || (ArabicLetterForms.Letters.TryGetValue(c, out var forms) && forms.JoinsForward);

    private static bool JoinsBackward(char c) =>
        IsJoinCausing(c) || (ArabicLetterForms.Letters.TryGetValue(c, out var forms) && forms.JoinsBackward);

    private static (char Isolated, char Final)? LamAlef(char alef) => alef switch
    {
        '\u0622' => ('\uFEF5', '\uFEF6'),
        '\u0623' => ('\uFEF7', '\uFEF8'),
        '\u0625' => ('\uFEF9', '\uFEFA'),
        '\u0627' => ('\uFEFB', '\uFEFC'),
        _ => null,
    };
}
