namespace Vemo.Engine.Skeleton;

/// <summary>
/// One animation playing on a track. Track time runs from 0; the animation time is
/// <see cref="AnimationStart"/> + track time, wrapped into [start, end) when looping and held at the end otherwise.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonAnimation animation, bool loop, float mixDuration)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        AnimationEnd = animation.Duration;
        MixDuration = mixDuration;
    }

    public int TrackIndex { get; }

    public SkeletonAnimation Animation { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds into the animation where playing begins (and every loop restarts).</summary>
    public float AnimationStart { get; set; }

    /// <summary>Seconds into the animation where playing ends or loops.</summary>
    public float AnimationEnd { get; set; }

    /// <summary>Seconds this entry has played.</summary>
    public float TrackTime { get; set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds over which this entry fades in over the entry it replaced.</summary>
    public float MixDuration { get; set; }

    public float MixTime { get; internal set; }

    /// <summary>The entry this one is fading in over, until the mix ends.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>Weight of this entry against the one it mixes from, 0..1.</summary>
    public float MixAlpha => MixingFrom is null || MixDuration <= 0f ? 1f : Math.Min(1f, MixTime / MixDuration);

    /// <summary>True once a non-looping entry reached its end.</summary>
    public bool IsComplete => !Loop && TrackTime >= AnimationEnd - AnimationStart;

    public float AnimationTime
    {
        get
        {
            var length = AnimationEnd - AnimationStart;
            if (length <= 0f)
                return AnimationStart;
            if (Loop)
                return AnimationStart + TrackTime % length;
            return AnimationStart + Math.Min(TrackTime, length);
        }
    }

    public override string ToString() => $"{Animation.Name} on track {TrackIndex}";
}
