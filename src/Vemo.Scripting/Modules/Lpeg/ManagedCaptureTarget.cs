/*
 * Keeps the values of captures in a list used as a stack, where a slot is a zero-based list index.
 * The push methods append, while Call and Index take operands from the end and leave their results
 * there. SaveValues moves values from the end into a second list, whose index is the handle that
 * PushSaved takes. What Lua would do by value type is decided here by .NET type, and a value of an
 * unsuitable type raises LpegException.
 */
using System.Buffers;
using System.Globalization;
using System.Text;

namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>
/// Capture values as .NET objects: substrings and texts are UTF-8 decoded strings, positions long,
/// tables <see cref="CaptureTable"/>; functions are <c>Func&lt;object?[], object?[]&gt;</c> and query
/// tables <see cref="CaptureTable"/> or <c>IReadOnlyDictionary&lt;object, object?&gt;</c>.
/// </summary>
internal sealed class ManagedCaptureTarget : ICaptureTarget
{
    private readonly List<object?> _stack = new();
    private readonly List<object?[]> _saved = new();
    private readonly byte[] _subject;
    private readonly object?[] _arguments;

    public ManagedCaptureTarget(byte[] subject, object?[] arguments)
    {
        _subject = subject;
        _arguments = arguments;
    }

    public int Top => _stack.Count;

    public object?[] Values(int from) => _stack.Skip(from).ToArray();

    /// <summary>
    /// Only shrinks the stack; RemoveRange throws if top is above the current count.
    /// </summary>
    public void SetTop(int top) => _stack.RemoveRange(top, _stack.Count - top);

    public void PushSubstring(int start, int length) => _stack.Add(Encoding.UTF8.GetString(_subject, start, length));

    public void PushSubject() => _stack.Add(Encoding.UTF8.GetString(_subject));

    public void PushInteger(long value) => _stack.Add(value);

    /// <summary>
    /// An int is widened to long because a boxed int 1 does not equal a boxed long 1, which would
    /// break key lookups.
    /// </summary>
    public void PushConstant(object? value) => _stack.Add(value is int i ? (long)i : value);

    /// <summary>
    /// Numbers are 1-based, so number 1 is the first array element. Past the end nothing is pushed
    /// and the result is false.
    /// </summary>
    public bool PushArgument(int number)
    {
        if (number > _arguments.Length)
            return false;
        _stack.Add(_arguments[number - 1]);
        return true;
    }

    public void PushText(ReadOnlySpan<byte> text) => _stack.Add(Encoding.UTF8.GetString(text));

    public void PushNil() => _stack.Add(null);

    public void Copy(int from, int to) => _stack[to] = _stack[from];

    public int Call(object? function, int argCount)
    {
        if (function is not Func<object?[], object?[]> f)
            throw new LpegException($"attempt to call a {TypeOf(function)} value");
        var args = _stack.GetRange(_stack.Count - argCount, argCount).ToArray();
        // The arguments leave the stack before the call, so the results land where the first
        // argument was.
        SetTop(_stack.Count - argCount);
        var results = f(args);
        _stack.AddRange(results);
        return results.Length;
    }

    public void Index(object? table)
    {
        var key = _stack[^1];
        // The key is replaced by the value found. A null key gives null before the table is looked
        // at, and a key missing from a dictionary also gives null; another kind of table throws.
        _stack[^1] = (table, key) switch
        {
            (_, null) => null,
            (CaptureTable t, _) => t[key],
            (IReadOnlyDictionary<object, object?> d, _) => d.GetValueOrDefault(key),
            _ => throw new LpegException($"attempt to index a {TypeOf(table)} value"),
        };
    }

    public bool IsNil(int slot) => _stack[slot] is null;

    public void NewTable() => _stack.Add(new CaptureTable());

    public void TableAppend(int tableSlot, long index) => TableSetField(tableSlot, index);

    /// <summary>
    /// Pops the value on top and stores it under the key. The pop comes before the null check, so
    /// the value is gone from the stack when a null key throws.
    /// </summary>
    public void TableSetField(int tableSlot, object? key)
    {
        var value = _stack[^1];
        SetTop(_stack.Count - 1);
        ((CaptureTable)_stack[tableSlot]!)[key ?? throw new LpegException("table index is nil")] = value;
    }

    public void PushTableItem(int tableSlot, long index) => _stack.Add(((CaptureTable)_stack[tableSlot]!)[index]);

    public bool AppendText(int slot, ArrayBufferWriter<byte> buffer)
    {
        // Only strings and numbers have text. Other values, null included, return false and leave
        // the buffer untouched.
        var text = _stack[slot] switch
        {
            string s => s,
            long or int => Convert.ToString(_stack[slot], CultureInfo.InvariantCulture),
            double d => NumberText(d),
            _ => null,
        };
        if (text is null)
            return false;
        buffer.Write(Encoding.UTF8.GetBytes(text));
        return true;
    }

    public string TypeName(int slot) => TypeOf(_stack[slot]);

    public RunTimeOutcome ReadRunTimeResult(int slot, out long position)
    {
        position = 0;
        switch (_stack[slot])
        {
            case null or false:
                return RunTimeOutcome.Fail;
            case true:
                return RunTimeOutcome.Keep;
            case long l:
                position = l;
                return RunTimeOutcome.Position;
            case int i:
                position = i;
                return RunTimeOutcome.Position;
            // Integral floats count as positions: 4.0 gives 4, while 4.5 and NaN fall to Invalid.
            // The bound keeps the cast within the range of long and also rejects infinities.
            case double d when d == Math.Floor(d) && Math.Abs(d) < 9.2e18:
                position = (long)d;
                return RunTimeOutcome.Position;
            default:
                return RunTimeOutcome.Invalid;
        }
    }

    /// <summary>
    /// Handles are zero-based indexes into the saved lists, which are only added to, so earlier
    /// handles stay valid.
    /// </summary>
    public int SaveValues(int count)
    {
        _saved.Add(_stack.GetRange(_stack.Count - count, count).ToArray());
        SetTop(_stack.Count - count);
        return _saved.Count - 1;
    }

    public int PushSaved(int handle)
    {
        _stack.AddRange(_saved[handle]);
        return _saved[handle].Length;
    }

    /// <summary>
    /// Both sides are widened from int to long, so a name given as int 1 matches one given as long
    /// 1.
    /// </summary>
    public bool SameName(object? a, object? b) => Equals(a is int i ? (long)i : a, b is int j ? (long)j : b);

    private static string TypeOf(object? value) => value switch
    {
        null => "nil",
        bool => "boolean",
        string => "string",
        long or int or double => "number",
        CaptureTable or IReadOnlyDictionary<object, object?> => "table",
        Delegate => "function",
        _ => "userdata",
    };

    /// <summary>Floats as Lua prints them: 14 significant digits, and ".0" on integral values.</summary>
    private static string NumberText(double d)
    {
        if (double.IsNaN(d))
            return "nan";
        if (double.IsInfinity(d))
            return d > 0 ? "inf" : "-inf";
        // Gives "1e+20" for 1e20 and "2.5" for 2.5; an integral value such as 3 comes out as "3"
        // and gets its ".0" at the end.
        var text = d.ToString("G14", CultureInfo.InvariantCulture).Replace("E", "e");
        var e = text.IndexOf('e');
        if (e >= 0)
        {
            // Skips the letter and the sign, so that padding to two digits applies to the
            // exponent's digits alone.
            var exponent = text[(e + 2)..].PadLeft(2, '0');
            return text[..(e + 2)] + exponent;
        }
        return text.Contains('.') ? text : text + ".0";
    }
}
