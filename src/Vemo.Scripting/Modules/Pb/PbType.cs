namespace Vemo.Scripting.Modules.Pb;

/// <summary>A message, enum or map-entry type of the registry.</summary>
public sealed class PbType
{
    /// <summary>Field numbers below this are found by index; the rest through the dictionary.</summary>
    private const int DirectNumbers = 256;

    /// <summary>Tags below this take one byte on the wire.</summary>
    private const uint OneByteTags = 0x80;

    private readonly Dictionary<string, PbField> _fieldsByName = new();
    private readonly Dictionary<int, PbField> _fieldsByNumber = new();
    private readonly Dictionary<string, int> _enumNumbers = new();
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _enumNumbersByChars;
    // An enum value's name by number, with the id that finds its Lua string (shared with the field ids).
    private readonly Dictionary<int, (string Name, int Id)> _enumNames = new();
    private readonly List<PbField> _fields = new();
    private readonly List<KeyValuePair<string, int>> _enumValues = new();
    private PbField?[] _byNumber = [];

    internal PbType(string fullName, PbTypeKind kind, bool proto3)
    {
        FullName = fullName;
        Name = fullName[(fullName.LastIndexOf('.') + 1)..];
        Kind = kind;
        IsProto3 = proto3;
        _enumNumbersByChars = _enumNumbers.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>".package.Outer.Inner".</summary>
    public string FullName { get; }

    /// <summary>The last part of the name.</summary>
    public string Name { get; }

    public PbTypeKind Kind { get; }

    public bool IsProto3 { get; }

    /// <summary>Fields by number, the order they are written in.</summary>
    public IReadOnlyList<PbField> Fields => _fields;

    /// <summary>The fields by number as an array, for the codec's loops.</summary>
    internal PbField[] FieldArray { get; private set; } = [];

    /// <summary>
    /// A message whose fields are all single numbers or bools numbered below 16 (cards, points, scores): such
    /// messages, often many in an array, are read by a small loop of their own.
    /// </summary>
    internal bool IsFlat { get; private set; }

    /// <summary>
    /// The fields by their one-byte tag (numbers below 16, each with its own wire type), up to the highest such
    /// tag in use; empty elsewhere.
    /// </summary>
    internal PbTagStep[] ShortTags { get; private set; } = [];

    public IReadOnlyList<KeyValuePair<string, int>> EnumValues => _enumValues;

    public PbField? FieldByName(string name) => _fieldsByName.GetValueOrDefault(name);

    public PbField? FieldByNumber(int number) =>
        (uint)number < (uint)_byNumber.Length ? _byNumber[number] : _fieldsByNumber.GetValueOrDefault(number);

    public bool TryEnumNumber(string name, out int number) => _enumNumbers.TryGetValue(name, out number);

    /// <summary>As above, for a name in UTF-8: the encoder looks names up without making strings.</summary>
    internal bool TryEnumNumber(ReadOnlySpan<byte> utf8, out int number)
    {
        const int MaxStackChars = 128;
        if (utf8.Length > MaxStackChars)
            return TryEnumNumber(System.Text.Encoding.UTF8.GetString(utf8), out number);
        // A UTF-8 name never has more UTF-16 chars than bytes.
        Span<char> chars = stackalloc char[MaxStackChars];
        var count = System.Text.Encoding.UTF8.GetChars(utf8, chars);
        return _enumNumbersByChars.TryGetValue(chars[..count], out number);
    }

    public string? EnumName(int number) => _enumNames.TryGetValue(number, out var value) ? value.Name : null;

    /// <summary>The name of enum value <paramref name="number"/> and the id its Lua string is cached under.</summary>
    internal bool TryEnumName(int number, out string name, out int id)
    {
        var found = _enumNames.TryGetValue(number, out var value);
        (name, id) = value;
        return found;
    }

    /// <summary>
    /// Bit i tells that field i (by number order, below 64) takes a copied default (see
    /// <see cref="PbDefaults.Applies"/>): <see cref="CopiedDefaults"/> for all such fields, <see cref="AutoDefaults"/>
    /// for those without presence. A decoded message that saw all of them needs no default pass.
    /// </summary>
    internal ulong CopiedDefaults { get; private set; }

    internal ulong AutoDefaults { get; private set; }

    internal void AddField(PbField field)
    {
        _fields.Add(field);
        _fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        for (var i = 0; i < _fields.Count; i++)
            _fields[i].Index = i;
        _fieldsByName[field.Name] = field;
        _fieldsByNumber[field.Number] = field;
        FieldArray = _fields.ToArray();
        CopiedDefaults = AutoDefaults = 0;
        // Indexes (and so the bits seen) shift as fields are added: the table is built again.
        var shortTags = 0;
        foreach (var f in FieldArray)
        {
            if (f.Tag < OneByteTags)
                shortTags = Math.Max(shortTags, (int)f.Tag + 1);
        }
        ShortTags = new PbTagStep[shortTags];
        foreach (var f in FieldArray)
        {
            if (f.Tag < OneByteTags)
                ShortTags[f.Tag] = new PbTagStep(f);
            if (f.Index >= 64 || !PbDefaults.Applies(f))
                continue;
            CopiedDefaults |= 1UL << f.Index;
            if (!f.HasPresence)
                AutoDefaults |= 1UL << f.Index;
        }
        IsFlat = Kind == PbTypeKind.Message && FieldArray.Length <= 64
            && Array.TrueForAll(FieldArray, f => f.IsSingleScalar && f.Tag < OneByteTags);
        if (field.Number < DirectNumbers)
        {
            if (_byNumber.Length <= field.Number)
                Array.Resize(ref _byNumber, field.Number + 1);
            _byNumber[field.Number] = field;
        }
    }

    internal void AddEnumValue(string name, int number, int id)
    {
        _enumValues.Add(new(name, number));
        _enumNumbers[name] = number;
        _enumNames.TryAdd(number, (name, id));
    }
}
