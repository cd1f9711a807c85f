namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>
/// What <see cref="PatternAnalysis"/> found about a pattern without open rule references, kept with it: a repeated
/// pattern is analysed once rather than again at every choice around it, which would cost the square of its size.
/// A pattern may be shared between threads (Pattern.True is): the cache takes no lock, since threads filling it at
/// once write the same values, and each entry is written whole (the first bytes as one object, never a torn pair).
/// </summary>
internal sealed class PatternFacts
{
    public bool? Nullable { get; set; }

    public int? FixedLength { get; set; }

    public Tuple<CharSet, bool>? First { get; set; }

    public bool? NoFail { get; set; }
}
