/*
 * Replays the flat entry array recorded by a match and pushes the resulting values onto a target
 * stack. A range must be linked first, since the other methods step between siblings through Next
 * and take nested entries as index + 1 up to Next - 1, where the close marker sits. PushAll does
 * both steps; PushChildren expects a linked entry. PushList walks siblings, Push guards the
 * recursion depth and PushOne picks the rule for each kind, often recursing through PushNested.
 * Slots count from zero, so Top is where the next value lands.
 */
using System.Buffers;

namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>Turns recorded capture entries into values on a target, following each capture kind's rules.</summary>
internal sealed unsafe partial class CaptureEvaluator
{
    /// <summary>
    /// Level 201 throws an LpegException; unbounded recursion could overflow the stack, which .NET
    /// code cannot catch.
    /// </summary>
    private const int MaxNesting = 200;

    private readonly ICaptureTarget _target;
    private readonly object?[] _constants;
    /// <summary>
    /// Address of the subject's first byte; the caller must keep that memory valid and unmoved
    /// while values are being made.
    /// </summary>
    private readonly byte* _subject;
    private CaptureEntry[] _caps;
    private int _depth;

    public CaptureEvaluator(ICaptureTarget target, object?[] constants, byte* subject, CaptureEntry[] caps)
    {
        _target = target;
        _constants = constants;
        _subject = subject;
        _caps = caps;
    }

    /// <summary>The capture array may have been replaced by a larger one while matching.</summary>
    public void Reset(CaptureEntry[] caps) => _caps = caps;

    /// <summary>Pushes the values of the entries [from, to); returns how many.</summary>
    public int PushAll(int from, int to)
    {
        Link(from, to);
        return PushList(from, to);
    }

    /// <summary>Pushes the values nested in the linked open capture at <paramref name="index"/>.</summary>
    public int PushChildren(int index) => PushList(index + 1, _caps[index].Next - 1);

    /// <summary>Links open entries to their close markers in [from, to), which must be balanced.</summary>
    public void Link(int from, int to)
    {
        var opens = new Stack<int>();
        for (var i = from; i < to; i++)
        {
            ref var e = ref _caps[i];
            if (e.Kind == CaptureKind.Close)
            {
                // With an open entry at index 0, Pos 2, and its close at index 2, Pos 5, the open
                // entry gets Len 3 and Next 3, so its nested run is index 1 alone. Pop throws on a
                // close without an open. Linking a range again writes the same results, so
                // PushBackref may link a group that is already linked.
                var open = opens.Pop();
                _caps[open].Len = e.Pos - _caps[open].Pos;
                _caps[open].Next = i + 1;
                e.Data = open;
                e.Next = i + 1;
            }
            else if (e.Full)
            {
                e.Next = i + 1;
            }
            else
            {
                opens.Push(i);
            }
        }
    }

    private int PushList(int from, int to)
    {
        var listBase = _target.Top;
        for (var i = from; i < to; i = _caps[i].Next)
        {
            // An accumulator needs the list's earlier values, so it is handled here; PushOne can
            // only throw for it.
            if (_caps[i].Kind == CaptureKind.Accumulate)
                Accumulate(i, listBase);
            else
                Push(i);
        }
        return _target.Top - listBase;
    }

    private int Push(int i)
    {
        if (++_depth > MaxNesting)
            throw new LpegException("subcapture nesting too deep");
        try
        {
            return PushOne(i);
        }
        finally
        {
            _depth--;
        }
    }

    private int PushOne(int i)
    {
        ref var e = ref _caps[i];
        switch (e.Kind)
        {
            case CaptureKind.Simple:
                _target.PushSubstring(e.Pos, e.Len);
                return 1 + (e.Full ? 0 : PushChildren(i));
            case CaptureKind.Position:
                _target.PushInteger(e.Pos + 1);
                return 1;
            case CaptureKind.Constant:
                var values = (object?[])_constants[e.Data]!;
                foreach (var v in values)
                    _target.PushConstant(v);
                return values.Length;
            case CaptureKind.Argument:
                if (!_target.PushArgument(e.Data))
                    throw new LpegException($"reference to absent extra argument #{e.Data}");
                return 1;
            case CaptureKind.Backref:
                return PushBackref(i);
            case CaptureKind.Group:
                return PushNested(i, wholeIfNone: true);
            case CaptureKind.NamedGroup:
                // Adds nothing to a value list; PushBackref and PushTable push its nested values
                // themselves.
                return 0;
            case CaptureKind.Substitution:
                return PushSubstitution(i);
            case CaptureKind.Table:
                return PushTable(i);
            case CaptureKind.String:
                return PushFormatted(i);
            case CaptureKind.Number:
                return PushSelected(i);
            case CaptureKind.Query:
                return PushQuery(i);
            case CaptureKind.Function:
                var n = PushNested(i, wholeIfNone: true);
                return _target.Call(_constants[e.Data], n);
            case CaptureKind.Fold:
                return PushFold(i);
            case CaptureKind.Accumulate:
                // Reached when a fold, substitution or format capture pushes an accumulator
                // directly, with no list of earlier values.
                throw new LpegException("no previous value for accumulator capture");
            case CaptureKind.Dynamic:
                return _target.PushSaved(e.Data);
            default:
                throw new InvalidOperationException($"unexpected capture entry {e.Kind}");
        }
    }

    /// <summary>The nested values, or the whole match when there are none and <paramref name="wholeIfNone"/>.</summary>
    private int PushNested(int i, bool wholeIfNone)
    {
        ref var e = ref _caps[i];
        var n = e.Full ? 0 : PushChildren(i);
        // Nested captures can exist and still give no values, such as a lone named group, so the
        // count decides and not Full.
        if (n == 0 && wholeIfNone)
        {
            _target.PushSubstring(e.Pos, e.Len);
            return 1;
        }
        return n;
    }

    /// <summary>Keeps exactly one value at <paramref name="slot"/> (nil when none was pushed).</summary>
    private void KeepOne(int slot)
    {
        if (_target.Top == slot)
            _target.PushNil();
        _target.SetTop(slot + 1);
    }

    private void Accumulate(int i, int listBase)
    {
        if (_target.Top == listBase)
            throw new LpegException("no previous value for accumulator capture");
        // The previous value becomes the first argument and its slot takes the result: with a, b
        // on the list and x nested, f(b, x) replaces b and the list stays two long.
        var previous = _target.Top - 1;
        var n = PushNested(i, wholeIfNone: true);
        _target.Call(_constants[_caps[i].Data], n + 1);
        KeepOne(previous);
    }

    private int PushSelected(int i)
    {
        var wanted = _caps[i].Data;
        // p / 0 gives nothing, and its nested captures are not evaluated at all.
        if (wanted == 0)
            return 0;
        var baseTop = _target.Top;
        var n = PushNested(i, wholeIfNone: true);
        if (wanted > n)
            throw new LpegException($"no capture '{wanted}'");
        _target.Copy(baseTop + wanted - 1, baseTop);
        _target.SetTop(baseTop + 1);
        return 1;
    }

    private int PushQuery(int i)
    {
        var baseTop = _target.Top;
        PushNested(i, wholeIfNone: true);
        // The first nested value alone serves as key; its slot then holds the looked-up value, and
        // nil there means the capture yields nothing.
        _target.SetTop(baseTop + 1);
        _target.Index(_constants[_caps[i].Data]);
        if (_target.IsNil(baseTop))
        {
            _target.SetTop(baseTop);
            return 0;
        }
        return 1;
    }

    private int PushFold(int i)
    {
        ref var e = ref _caps[i];
        var function = _constants[e.Data];
        var accumulator = _target.Top;
        var child = i + 1;
        var end = e.Full ? i + 1 : e.Next - 1;
        // For a full entry end equals child, so a fold with nothing nested throws here too.
        if (child >= end || Push(child) == 0)
            throw new LpegException("no initial value for fold capture");
        _target.SetTop(accumulator + 1);
        for (child = _caps[child].Next; child < end; child = _caps[child].Next)
        {
            var n = Push(child);
            // A later child passes all its values after the accumulator: children giving 1, 2 and
            // 3 produce f(f(1, 2), 3). A child without values still causes a call.
            _target.Call(function, n + 1);
            KeepOne(accumulator);
        }
        return 1;
    }

    private int PushTable(int i)
    {
        ref var e = ref _caps[i];
        _target.NewTable();
        var table = _target.Top - 1;
        long next = 1;
        var end = e.Full ? i + 1 : e.Next - 1;
        for (var child = i + 1; child < end; child = _caps[child].Next)
        {
            var kind = _caps[child].Kind;
            if (kind == CaptureKind.NamedGroup)
            {
                if (PushNested(child, wholeIfNone: true) > 0)
                {
                    // Cuts the group down to its first value, which becomes the field; next stays
                    // unchanged.
                    _target.SetTop(table + 2);
                    _target.TableSetField(table, _constants[_caps[child].Data]);
                }
            }
            else if (kind == CaptureKind.Accumulate)
            {
                // next is the index the coming list item will take, so 1 means the list is empty,
                // whatever named fields were set.
                if (next == 1)
                    throw new LpegException("no previous value for accumulator capture");
                _target.PushTableItem(table, next - 1);
                var n = PushNested(child, wholeIfNone: true);
                _target.Call(_constants[_caps[child].Data], n + 1);
                KeepOne(table + 1);
                _target.TableAppend(table, next - 1);
            }
            else
            {
                var n = Push(child);
                // The last value is on top, so storing runs downwards: three values with next 4 go
                // to 6, 5 and 4, and next becomes 7.
                for (var k = n - 1; k >= 0; k--)
                    _target.TableAppend(table, next + k);
                next += n;
            }
        }
        return 1;
    }

    private int PushSubstitution(int i)
    {
        ref var e = ref _caps[i];
        var buffer = new ArrayBufferWriter<byte>(Math.Max(16, e.Len));
        var cursor = e.Pos;
        var end = e.Full ? i + 1 : e.Next - 1;
        for (var child = i + 1; child < end; child = _caps[child].Next)
        {
            ref var c = ref _caps[child];
            // Copies the text between replacements. For hello with a child at Pos 1, Len 2 giving
            // XY, h is copied, XY added, cursor moves to 3, and lo follows after the loop: hXYlo.
            AppendSubject(buffer, cursor, c.Pos - cursor);
            var slot = _target.Top;
            var n = Push(child);
            if (n == 0)
            {
                AppendSubject(buffer, c.Pos, c.Len);
            }
            else if (!_target.AppendText(slot, buffer))
            {
                throw new LpegException($"invalid replacement value (a {_target.TypeName(slot)})");
            }
            _target.SetTop(slot);
            cursor = c.Pos + c.Len;
        }
        AppendSubject(buffer, cursor, e.Pos + e.Len - cursor);
        _target.PushText(buffer.WrittenSpan);
        return 1;
    }

    private void AppendSubject(ArrayBufferWriter<byte> buffer, int start, int length)
    {
        if (length > 0)
            buffer.Write(new ReadOnlySpan<byte>(_subject + start, length));
    }
}
