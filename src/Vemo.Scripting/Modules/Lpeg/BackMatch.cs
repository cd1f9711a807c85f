namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>
/// The function of the regex syntax's <c>=name</c>: a match-time capture that matches the text of a
/// named group again. The machine runs it itself, so it works on any capture target.
/// </summary>
internal sealed class BackMatch
{
    public static readonly BackMatch Instance = new();

    private BackMatch()
    {
    }

    public static Pattern Of(object name) => Pattern.Cmt(Pattern.Cb(name), Instance);
}
