using System.Text;

namespace Vemo.Scripting.Modules.Lpeg;

public sealed partial class Pattern
{
    /// <summary>The matched substring, then p's own captures.</summary>
    public static Pattern C(Pattern p) => MakeCapture(CaptureKind.Simple, p);

    /// <summary>The n-th extra argument given to the match.</summary>
    public static Pattern Carg(long n)
    {
        if (n < 1 || n > int.MaxValue)
            throw new LpegException("invalid argument index");
        return MakeCapture(CaptureKind.Argument, True, number: (int)n);
    }

    /// <summary>The values of the most recent complete outermost group named <paramref name="name"/>.</summary>
    public static Pattern Cb(object name) => MakeCapture(CaptureKind.Backref, True, name);

    /// <summary>The given values, matching the empty string.</summary>
    public static Pattern Cc(params object?[] values) =>
        values.Length == 0 ? True : MakeCapture(CaptureKind.Constant, True, values);

    /// <summary>Folds p's captures with the function, left to right.</summary>
    public static Pattern Cf(Pattern p, object function) => MakeCapture(CaptureKind.Fold, p, function);

    /// <summary>Groups p's values into one capture.</summary>
    public static Pattern Cg(Pattern p) => MakeCapture(CaptureKind.Group, p);

    /// <summary>A named group: its values go to a table field or a back capture.</summary>
    public static Pattern Cg(Pattern p, object name) => MakeCapture(CaptureKind.NamedGroup, p, name);

    /// <summary>Calls the function as soon as p matches; its results decide the match.</summary>
    public static Pattern Cmt(Pattern p, object function) => MakeRunTime(p, function);

    /// <summary>The current position, matching the empty string.</summary>
    public static Pattern Cp() => MakeCapture(CaptureKind.Position, True);

    /// <summary>The matched substring with each inner capture replaced by its first value.</summary>
    public static Pattern Cs(Pattern p) => MakeCapture(CaptureKind.Substitution, p);

    /// <summary>A table of p's values; named groups become fields.</summary>
    public static Pattern Ct(Pattern p) => MakeCapture(CaptureKind.Table, p);

    /// <summary>p / "replacement": %0 is the whole match, %1..%9 the nested captures.</summary>
    public static Pattern Replace(Pattern p, string replacement) => Replace(p, Encoding.UTF8.GetBytes(replacement));

    public static Pattern Replace(Pattern p, byte[] replacement) => MakeCapture(CaptureKind.String, p, replacement);

    /// <summary>p / n: the n-th value of p, or no value for 0.</summary>
    public static Pattern Select(Pattern p, long n)
    {
        if (n < 0 || n > ushort.MaxValue)
            throw new LpegException("invalid capture index");
        return MakeCapture(CaptureKind.Number, p, number: (int)n);
    }

    /// <summary>p / table: the table's value at p's first value.</summary>
    public static Pattern Query(Pattern p, object table) => MakeCapture(CaptureKind.Query, p, table);

    /// <summary>p / function: the function's results for p's values.</summary>
    public static Pattern Function(Pattern p, object function) => MakeCapture(CaptureKind.Function, p, function);

    /// <summary>p % function: replaces the previous value by the function of it and p's values.</summary>
    public static Pattern Accumulate(Pattern p, object function) => MakeCapture(CaptureKind.Accumulate, p, function);
}
