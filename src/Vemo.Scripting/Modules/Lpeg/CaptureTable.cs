namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>A table capture's result for C# callers: integer keys 1..n for values, any key for named groups.</summary>
public sealed class CaptureTable
{
    private readonly Dictionary<object, object?> _entries = new();

    public object? this[object key]
    {
        get => _entries.GetValueOrDefault(Normalize(key));
        set
        {
            if (value is null)
                _entries.Remove(Normalize(key));
            else
                _entries[Normalize(key)] = value;
        }
    }

    /// <summary>The values at 1, 2, ... up to the first missing one.</summary>
    public IReadOnlyList<object?> Sequence
    {
        get
        {
            var list = new List<object?>();
            for (long i = 1; _entries.TryGetValue(i, out var v); i++)
                list.Add(v);
            return list;
        }
    }

    public int Count => _entries.Count;

    private static object Normalize(object key) => key is int i ? (long)i : key;
}
