/*
 * Resolves back captures and builds the text of format captures for the evaluator. PushBackref
 * walks the entry array towards its start until it finds the named group, then pushes that group's
 * values. PushFormatted first lists the nested captures that %n can name, then writes the format
 * byte by byte into a buffer and pushes it as one text. Both rely on the evaluator's Push and
 * PushNested, and share its nesting counter.
 */
using System.Buffers;

namespace Vemo.Scripting.Modules.Lpeg;

internal sealed unsafe partial class CaptureEvaluator
{
    /// <summary>
    /// A back capture: the most recent complete group with the name that is not nested inside another
    /// complete capture. Scans backwards with a depth count, so it also works on entries not yet linked.
    /// </summary>
    private int PushBackref(int i)
    {
        var name = _constants[_caps[i].Data];
        var depth = 0;
        var closeAt = -1;
        for (var j = i - 1; j >= 0; j--)
        {
            ref var e = ref _caps[j];
            if (e.Kind == CaptureKind.Close)
            {
                // Going backwards, a close marker enters a capture and its open entry leaves it;
                // closeAt keeps the outermost close. With an open group at 0, a simple capture at
                // 1, a close at 2 and the back capture at 3, entry 2 sets depth 1 and closeAt 2,
                // entry 1 is skipped, and entry 0 brings depth back to 0.
                if (depth++ == 0)
                    closeAt = j;
                continue;
            }
            if (!e.Full)
            {
                // An open entry met at depth 0 has no close before i, so it encloses the back
                // capture and is no candidate.
                if (depth == 0 || --depth != 0)
                    continue;
                if (e.Kind == CaptureKind.NamedGroup && _target.SameName(_constants[e.Data], name))
                {
                    Link(j, closeAt + 1);
                    return PushNested(j, wholeIfNone: true);
                }
                continue;
            }
            if (depth == 0 && e.Kind == CaptureKind.NamedGroup && _target.SameName(_constants[e.Data], name))
                return PushNested(j, wholeIfNone: true);
        }
        throw new LpegException($"back reference '{Pattern.KeyText(name)}' not found");
    }

    /// <summary>p / "text": %0 is the whole match, %n the n-th nested capture's first value.</summary>
    private int PushFormatted(int i)
    {
        ref var e = ref _caps[i];
        var format = (byte[])_constants[e.Data]!;
        var captures = new List<int>();
        if (!e.Full)
            CollectFormatCaptures(i + 1, e.Next - 1, captures);
        var buffer = new ArrayBufferWriter<byte>(format.Length + 16);
        for (var k = 0; k < format.Length; k++)
        {
            var b = format[k];
            // A % at the very end is plain text; before a non-digit it is dropped and that byte
            // kept, so %% gives %.
            if (b != '%' || k + 1 == format.Length)
            {
                buffer.Write([b]);
                continue;
            }
            var d = format[++k];
            if (d < '0' || d > '9')
            {
                buffer.Write([d]);
                continue;
            }
            var index = d - '0';
            if (index == 0)
            {
                AppendSubject(buffer, e.Pos, e.Len);
                continue;
            }
            if (index > captures.Count)
                throw new LpegException($"invalid capture index ({index})");
            AppendFormatCapture(buffer, captures[index - 1], index);
        }
        _target.PushText(buffer.WrittenSpan);
        return 1;
    }

    private void AppendFormatCapture(ArrayBufferWriter<byte> buffer, int capture, int index)
    {
        ref var c = ref _caps[capture];
        if (c.Kind == CaptureKind.Simple)
        {
            AppendSubject(buffer, c.Pos, c.Len);
            return;
        }
        // Evaluated anew for each %n that names it, so a function capture named twice is called
        // twice.
        var slot = _target.Top;
        if (Push(capture) == 0)
            throw new LpegException($"no values in capture index {index}");
        if (!_target.AppendText(slot, buffer))
            throw new LpegException($"invalid capture value (a {_target.TypeName(slot)})");
        _target.SetTop(slot);
    }

    /// <summary>Simple captures count themselves and then their own nested captures, in order.</summary>
    private void CollectFormatCaptures(int from, int to, List<int> into)
    {
        if (++_depth > MaxNesting)
            throw new LpegException("subcapture nesting too deep");
        try
        {
            CollectFormatCapturesAt(from, to, into);
        }
        finally
        {
            _depth--;
        }
    }

    private void CollectFormatCapturesAt(int from, int to, List<int> into)
    {
        for (var j = from; j < to; j = _caps[j].Next)
        {
            into.Add(j);
            if (_caps[j].Kind == CaptureKind.Simple && !_caps[j].Full)
                CollectFormatCaptures(j + 1, _caps[j].Next - 1, into);
        }
    }
}
