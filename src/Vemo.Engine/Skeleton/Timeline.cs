namespace Vemo.Engine.Skeleton;

/// <summary>Keys of one property over animation time; <see cref="Apply"/> poses the skeleton at a time with a weight.</summary>
public abstract class Timeline
{
    /// <summary>The time of the last key.</summary>
    public abstract float Duration { get; }

    /// <summary>Poses at <paramref name="time"/>, blending from the current pose by <paramref name="alpha"/> (1 = fully).</summary>
    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>Index of the last key at or before <paramref name="time"/>, or -1 before the first key.</summary>
    protected static int KeyAt(float[] times, float time)
    {
        var index = Array.BinarySearch(times, time);
        return index >= 0 ? LastEqual(times, index) : ~index - 1;
    }

    private static int LastEqual(float[] times, int index)
    {
        while (index + 1 < times.Length && times[index + 1] == times[index])
            index++;
        return index;
    }
}
