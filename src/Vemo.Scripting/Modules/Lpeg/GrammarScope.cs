namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>The rules of one grammar by key, with the facts the analysis has settled about each rule.</summary>
internal sealed class GrammarScope
{
    private readonly Dictionary<object, int> _index = new();

    public GrammarScope(Pattern grammar)
    {
        Grammar = grammar;
        var keys = grammar.RuleKeys!;
        for (var i = 0; i < keys.Length; i++)
            _index[keys[i]] = i;
        Nullable = new bool?[keys.Length];
        FixedLength = new int?[keys.Length];
        NoFail = new bool?[keys.Length];
        First = new (CharSet, bool)?[keys.Length];
        InProgress = new bool[keys.Length];
    }

    public Pattern Grammar { get; }

    public bool?[] Nullable { get; }

    public int?[] FixedLength { get; }

    public bool?[] NoFail { get; }

    public (CharSet First, bool MayBeEmpty)?[] First { get; }

    /// <summary>Rules whose analysis is running, to cut recursion conservatively.</summary>
    public bool[] InProgress { get; }

    public Pattern Rule(int index) => Grammar.Children[index];

    public bool TryFind(object key, out int index) => _index.TryGetValue(key, out index);

    public int Find(object key) => _index.TryGetValue(key, out var index)
        ? index
        : throw new LpegException($"rule '{Pattern.KeyText(key)}' undefined in given grammar");
}
