/*
 * Turns the outcome of building and running a pattern into one string that a test can compare. Run
 * covers the three outcomes, values, no match and pattern error, and hands each value to Value,
 * which calls Table for table captures; Table calls Value again for the elements, so nested tables
 * work.
 */
using System.Globalization;
using Vemo.Scripting.Modules.Lpeg;

namespace Vemo.Scripting.Tests.Modules.Lpeg;

/// <summary>Renders match results as one line, the way the tables in these tests state them.</summary>
internal static class MatchRendering
{
    /// <summary>
    /// The pattern comes as a factory so that an LpegException thrown while building it is rendered
    /// like one thrown while matching.
    /// </summary>
    public static string Run(Func<Pattern> build, string subject, long init = 1, params object?[] args)
    {
        try
        {
            var result = build().Match(subject, init, args);
            return result is null ? "fail" : string.Join(" | ", result.Select(Value));
        }
        catch (LpegException e)
        {
            return "error: " + e.Message;
        }
    }

    public static string Value(object? v) => v switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        long or int => Convert.ToString(v, CultureInfo.InvariantCulture)!,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        string s => s,
        CaptureTable t => Table(t),
        _ => v.GetType().Name,
    };

    private static string Table(CaptureTable t)
    {
        var seq = t.Sequence;
        var parts = seq.Select(Value).ToList();
        var named = new List<string>();
        // Named entries are looked up only under these keys and printed in this order, after the
        // sequence part. A test that uses another key must add it here, or the entry will not show
        // in the text.
        foreach (var key in new object[] { "a", "b", "k", "n", "x", "key", "value" })
            if (t[key] is { } v)
                named.Add($"{key}={Value(v)}");
        parts.AddRange(named);
        return "{" + string.Join(",", parts) + "}";
    }
}
