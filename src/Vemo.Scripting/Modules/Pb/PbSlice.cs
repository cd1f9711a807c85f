namespace Vemo.Scripting.Modules.Pb;

/// <summary>
/// A read cursor over bytes (pb.slice): the current view is [Start, End) with the cursor at Position; entering
/// a nested value saves the outer view, leaving brings it back. Offsets count from the data's start.
/// </summary>
internal sealed class PbSlice
{
    private readonly List<(int Position, int Start, int End)> _outer = [];

    public byte[] Data { get; private set; } = [];

    public int Start { get; private set; }

    public int End { get; private set; }

    public int Position { get; set; }

    /// <summary>Views stored, the current one included.</summary>
    public int Level => _outer.Count + 1;

    public int Remaining => End - Position;

    public void Reset(byte[] data, int start, int end)
    {
        Data = data;
        Start = Position = start;
        End = end;
        _outer.Clear();
    }

    /// <summary>Level <paramref name="level"/> (1 is the outermost, <see cref="Level"/> the current) as cursor, start and end.</summary>
    public (int Position, int Start, int End)? At(int level) =>
        level == Level ? (Position, Start, End) : level >= 1 && level < Level ? _outer[level - 1] : null;

    /// <summary>Makes [start, end) the view, saving the current one with its cursor at <paramref name="resumeAt"/>.</summary>
    public void Enter(int start, int end, int resumeAt)
    {
        _outer.Add((resumeAt, Start, End));
        Start = Position = start;
        End = end;
    }

    /// <summary>Goes back up to <paramref name="count"/> levels (never past the first); returns the level reached.</summary>
    public int Leave(int count)
    {
        for (; count > 0 && _outer.Count > 0; count--)
        {
            (Position, Start, End) = _outer[^1];
            _outer.RemoveAt(_outer.Count - 1);
        }
        return Level;
    }
}
