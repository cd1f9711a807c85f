namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>
/// What <see cref="PatternAnalysis"/> found about a pattern without open rule references, kept with it: a repeated
/// pattern is analysed once rather than again at every choice around it, which would cost the square of its size.
/// Patterns are used on their environment's thread only, so the cache takes no lock.
/// </summary>
internal sealed class PatternFacts
{
    public bool? Nullable { get; set; }

    public int? FixedLength { get; set; }

    public (CharSet First, bool MayBeEmpty)? First { get; set; }

    public bool? NoFail { get; set; }
}
