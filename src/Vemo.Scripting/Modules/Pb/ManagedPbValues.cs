/*
 * Gives the codec a value stack backed by a list of objects, where a slot is a zero-based list
 * index and null plays nil. Reads push a table's entry and report its kind; writes pop the top
 * value into the table at a given slot. Tables sit on the stack by reference, so filling a nested
 * one through its slot also changes what its parent holds. The position of a table walk is kept
 * beside the stack, in a map of enumerators.
 */
using System.Text;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>
/// Messages as .NET values: tables are <c>Dictionary&lt;object, object?&gt;</c> keyed by field name (string)
/// or index (long); integers long, floats double, strings string, bytes byte[], enums names or numbers.
/// </summary>
internal sealed class ManagedPbValues : IPbValues
{
    private readonly List<object?> _stack = new();
    /// <summary>
    /// Keyed by table identity, one walk per table: starting again from nil replaces the
    /// enumerator, and reaching the end removes it.
    /// </summary>
    private readonly Dictionary<Dictionary<object, object?>, IEnumerator<KeyValuePair<object, object?>>> _walks =
        new(ReferenceEqualityComparer.Instance);

    public ManagedPbValues(PbOptions options) => Options = options;

    public PbOptions Options { get; }

    public int Top => _stack.Count;

    public object? this[int slot] => _stack[slot];

    public int Push(object? value)
    {
        // Widening matters because TryInteger matches long but not int, and a boxed int never
        // equals a boxed long as a table key.
        _stack.Add(value is int i ? (long)i : value);
        return _stack.Count - 1;
    }

    /// <summary>
    /// Only shrinks the stack: a top above the current count makes RemoveRange throw.
    /// </summary>
    public void SetTop(int top) => _stack.RemoveRange(top, _stack.Count - top);

    public void Copy(int from, int to) => _stack[to] = _stack[from];

    public void PushCopy(int slot) => _stack.Add(_stack[slot]);

    public PbValueKind KindOf(int slot) => _stack[slot] switch
    {
        null => PbValueKind.Nil,
        bool => PbValueKind.Boolean,
        long or int or double or float => PbValueKind.Number,
        string or byte[] => PbValueKind.String,
        Dictionary<object, object?> => PbValueKind.Table,
        _ => PbValueKind.Other,
    };

    public string TypeName(int slot) => KindOf(slot) switch
    {
        PbValueKind.Nil => "nil",
        PbValueKind.Boolean => "boolean",
        PbValueKind.Number => "number",
        PbValueKind.String => "string",
        PbValueKind.Table => "table",
        _ => _stack[slot]!.GetType().Name,
    };

    public bool TryInteger(int slot, out long value)
    {
        switch (_stack[slot])
        {
            case long l:
                value = l;
                return true;
            // 3.0 gives 3 and 2.5 is refused. The bound lies just under 2^63 (about 9.223e18), so
            // the cast cannot overflow; NaN fails the first test and infinity the second.
            case double d when d == Math.Floor(d) && Math.Abs(d) < 9.2e18:
                value = (long)d;
                return true;
            default:
                value = 0;
                return false;
        }
    }

    public double ToNumber(int slot) => Convert.ToDouble(_stack[slot], System.Globalization.CultureInfo.InvariantCulture);

    public bool ToBoolean(int slot) => _stack[slot] is true;

    /// <summary>
    /// A byte array is exposed without copying, while text and numbers are encoded afresh on each
    /// call; the number 5 becomes the single byte of "5".
    /// </summary>
    public ReadOnlySpan<byte> ToBytes(int slot) => _stack[slot] switch
    {
        byte[] bytes => bytes,
        string s => Encoding.UTF8.GetBytes(s),
        var v => Encoding.UTF8.GetBytes(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? ""),
    };

    public void EnsureSlots(int count)
    {
    }

    public void EnsureSlots(int top, int count)
    {
    }

    /// <summary>
    /// A missing key yields null and so reports Nil; a slot that holds no table throws from Table.
    /// </summary>
    public PbValueKind PushField(int table, PbField field) => KindOf(Push(Table(table).GetValueOrDefault(field.Name)));

    public PbValueKind PushIndex(int table, long index) => KindOf(Push(Table(table).GetValueOrDefault(index)));

    public long Length(int table)
    {
        var t = Table(table);
        long n = 0;
        // Counts up from 1 to the first gap, one lookup per element: keys 1, 2 and 4 give 2.
        while (t.ContainsKey(n + 1))
            n++;
        return n;
    }

    public bool Next(int table)
    {
        var t = Table(table);
        // A nil key starts a walk over a snapshot, so the table may be changed meanwhile. Any
        // other key is merely popped, as the enumerator knows the position.
        if (_stack[^1] is null)
            _walks[t] = t.ToList().GetEnumerator();
        SetTop(_stack.Count - 1);
        if (_walks[t].MoveNext())
        {
            Push(_walks[t].Current.Key);
            Push(_walks[t].Current.Value);
            return true;
        }
        _walks.Remove(t);
        return false;
    }

    public void PushNil() => Push(null);

    public void PushInteger(long value) => Push(value);

    public void PushNumber(double value) => Push(value);

    public void PushBoolean(bool value) => Push(value);

    public void PushBytes(ReadOnlySpan<byte> value, bool isText) => Push(isText ? Encoding.UTF8.GetString(value) : value.ToArray());

    public void PushText(string value) => Push(value);

    public void NewTable(int arraySize = 0, int hashSize = 0) => Push(new Dictionary<object, object?>(arraySize + hashSize));

    public void SetField(int table, string name) => Store(table, name);

    public void SetField(int table, PbField field) => Store(table, field.Name);

    public void PushKey(PbField field) => Push(field.Name);

    public void SetPair(int table)
    {
        var key = _stack[^2]!;
        var value = _stack[^1];
        SetTop(_stack.Count - 2);
        // Storing nil deletes the entry, as in a Lua table.
        if (value is null)
            Table(table).Remove(key);
        else
            Table(table)[key] = value;
    }

    public void SetIndex(int table, long index) => Store(table, index);

    public void SetEntry(int table)
    {
        var key = _stack[^2] ?? throw new PbException("map key is nil");
        Table(table)[key] = _stack[^1];
        SetTop(_stack.Count - 2);
    }

    public int PushOrCreateTable(int table, PbField field, int arraySize = 0, int hashSize = 0)
    {
        var name = field.Name;
        var t = Table(table);
        // A table already there is kept and added to; anything else under the name, or nothing, is
        // replaced by a new one.
        if (t.GetValueOrDefault(name) is not Dictionary<object, object?> existing)
        {
            existing = new Dictionary<object, object?>();
            t[name] = existing;
        }
        return Push(existing);
    }

    public void PushName(string name, int id) => Push(name);

    public void NewTableField(int table, PbField field, int arraySize, int hashSize)
    {
        var created = new Dictionary<object, object?>(hashSize + arraySize);
        Table(table)[field.Name] = created;
        Push(created);
    }

    public void MessageDecoded(PbType type, int table, ulong seen, bool fresh)
    {
        if (Options.Defaults is PbDefaultsMode.None || (Options.Defaults == PbDefaultsMode.Auto && !type.IsProto3))
            return;
        // The table itself is asked which fields are present, so neither the seen bits nor the
        // fresh flag is needed, whatever the number of fields.
        var t = Table(table);
        foreach (var field in type.Fields)
        {
            if (!PbDefaults.Applies(field) || t.ContainsKey(field.Name))
                continue;
            // Left absent so that the caller can still tell an unset field from one set to its
            // default.
            if (type.IsProto3 && field.HasPresence && Options.Defaults == PbDefaultsMode.Auto)
                continue;
            // "this" cannot be passed by reference; the local refers to the same object, so the
            // default lands on this stack, where SetField pops it.
            var values = this;
            PbDefaults.Push(ref values, Options, field);
            SetField(table, field.Name);
        }
    }

    public void MessageDecoded(PbType type, int table, ulong seen, int names) => MessageDecoded(type, table, seen, fresh: true);

    /// <summary>Encode hooks are a script feature: C# callers shape their values before encoding.</summary>
    public void RunEncodeHook(PbType type, int slot)
    {
    }

    private Dictionary<object, object?> Table(int slot) =>
        _stack[slot] as Dictionary<object, object?> ?? throw new PbException($"table expected, got {TypeName(slot)}");

    private void Store(int table, object key)
    {
        // The value is popped before the table is looked up, so the table must lie below it;
        // absolute slots stay valid after the pop.
        var value = _stack[^1];
        SetTop(_stack.Count - 1);
        if (value is null)
            Table(table).Remove(key);
        else
            Table(table)[key] = value;
    }
}
