/*
 * Runs match-time captures while the match is still going on. RunTimeCapture closes the innermost
 * open capture, evaluates its nested values onto the target, and lets a function's first result
 * decide whether and where matching continues; a BackMatch constant goes to MatchAgain, which
 * compares text instead. On success the capture's entries are cut from _caps by resetting
 * capCount, and further results live on in one Dynamic entry.
 */
namespace Vemo.Scripting.Modules.Lpeg;

internal sealed unsafe partial class MatchMachine
{
    /// <summary>
    /// Closes a match-time capture: calls its function with the subject, the position and the nested
    /// values, (or the whole match), then applies the outcome. Returns false when the match must fail here.
    /// </summary>
    private bool RunTimeCapture(LpegProgram program, CaptureEvaluator evaluator, ICaptureTarget target,
        ref int capCount, ref int pos, int length, byte* subject)
    {
        // Must come before the Close entry is added, since FindOpen would otherwise count this
        // capture as closed.
        var open = FindOpen(capCount);
        _caps[capCount++] = new CaptureEntry { Kind = CaptureKind.Close, Full = true, Pos = pos };
        evaluator.Link(open, capCount);
        var function = program.Constants[_caps[open].Data];
        if (function is BackMatch)
            return MatchAgain(evaluator, target, open, ref capCount, ref pos, length, subject);
        // Slot of the first value pushed below, and after the call the slot of the first result.
        var baseTop = target.Top;
        target.PushSubject();
        // Lua positions start at 1, so offset 0 is passed as 1.
        target.PushInteger(pos + 1);
        var n = evaluator.PushChildren(open);
        if (n == 0)
        {
            // Without nested values the function gets the whole match, as function captures do.
            target.PushSubstring(_caps[open].Pos, pos - _caps[open].Pos);
            n = 1;
        }
        // The 2 stands for the subject and the position pushed ahead of the nested values.
        var results = target.Call(function, n + 2);
        long position = 0;
        var outcome = results == 0 ? RunTimeOutcome.Fail : target.ReadRunTimeResult(baseTop, out position);
        var newPos = pos;
        switch (outcome)
        {
            case RunTimeOutcome.Fail:
                target.SetTop(baseTop);
                return false;
            case RunTimeOutcome.Position:
                // The function may stay in place or move forward up to the subject's end: at
                // offset 3 of 10 bytes it may return 4 to 11.
                if (position - 1 < pos || position - 1 > length)
                    throw new LpegException("invalid position returned by match-time capture");
                newPos = (int)(position - 1);
                break;
            case RunTimeOutcome.Invalid:
                throw new LpegException("invalid position returned by match-time capture");
        }
        // Read now because a Dynamic entry may overwrite the open entry's place.
        var start = _caps[open].Pos;
        capCount = open;
        if (results > 1)
        {
            // The first result was the outcome; the others are on top of the stack and are saved,
            // so 3 results save 2.
            var handle = target.SaveValues(results - 1);
            _caps[capCount++] = new CaptureEntry
            {
                Kind = CaptureKind.Dynamic, Full = true, Pos = start, Len = pos - start, Data = handle,
            };
        }
        target.SetTop(baseTop);
        pos = newPos;
        return true;
    }

    private bool MatchAgain(CaptureEvaluator evaluator, ICaptureTarget target, int open, ref int capCount,
        ref int pos, int length, byte* subject)
    {
        var baseTop = target.Top;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // Only the first nested value is compared, and it must be a string or number.
        var ok = evaluator.PushChildren(open) > 0 && target.AppendText(baseTop, buffer);
        target.SetTop(baseTop);
        capCount = open;
        var text = buffer.WrittenSpan;
        // The length test comes first so the span cannot run past the subject. On failure pos is
        // unchanged, and empty text matches without moving.
        if (!ok || length - pos < text.Length || !new ReadOnlySpan<byte>(subject + pos, text.Length).SequenceEqual(text))
            return false;
        pos += text.Length;
        return true;
    }

    /// <summary>The open entry of the innermost unclosed capture.</summary>
    private int FindOpen(int capCount)
    {
        // Walking back, each Close means one more open entry to skip. For open A, open B, close B,
        // the close raises depth to 1, B lowers it to 0, and A is returned. Full entries need no
        // close and are passed over.
        var depth = 0;
        for (var i = capCount - 1; i >= 0; i--)
        {
            if (_caps[i].Kind == CaptureKind.Close)
                depth++;
            else if (!_caps[i].Full && depth-- == 0)
                return i;
        }
        throw new InvalidOperationException("match-time capture without an open entry");
    }
}
