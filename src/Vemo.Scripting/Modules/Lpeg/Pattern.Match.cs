using System.Text;

namespace Vemo.Scripting.Modules.Lpeg;

public sealed partial class Pattern
{
    /// <summary>The default bound on pending alternatives and rule calls during one match.</summary>
    public const int DefaultMaxBacktrack = 400;

    /// <summary>
    /// Matches the UTF-8 subject from the 1-based position <paramref name="init"/> (negative counts from
    /// the end). Returns null when it does not match; else the capture values, or the position after
    /// the match when there are none. Extra arguments feed <see cref="Carg"/>.
    /// </summary>
    public object?[]? Match(string subject, long init = 1, params object?[] arguments) =>
        Match(Encoding.UTF8.GetBytes(subject), init, arguments);

    public unsafe object?[]? Match(byte[] subject, long init = 1, params object?[] arguments)
    {
        var target = new ManagedCaptureTarget(subject, arguments);
        fixed (byte* s = subject)
        {
            var end = Match(s, subject.Length, init, target, DefaultMaxBacktrack, out var count);
            if (end < 0)
                return null;
            return count == 0 ? [(long)end + 1] : target.Values(0);
        }
    }

    /// <summary>Matches raw bytes onto a capture target; returns the end offset or -1.</summary>
    internal unsafe int Match(byte* subject, int length, long init, ICaptureTarget target, int maxBacktrack,
        out int valueCount) =>
        MatchMachine.Match(Program, subject, length, StartOffset(init, length), target, maxBacktrack, out valueCount);

    /// <summary>Where a 1-based initial position puts the machine: clamped into the subject, negatives from the end.</summary>
    internal static int StartOffset(long init, int length)
    {
        if (init > 0)
            return (int)Math.Min(init - 1, length);
        return -init <= length ? (int)(length + init) : 0;
    }
}
