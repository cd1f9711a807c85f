namespace Vemo.Engine.Skeleton;

/// <summary>A named animation: timelines and event keys; its duration is its last key.</summary>
public sealed class SkeletonAnimation
{
    public SkeletonAnimation(string name, IReadOnlyList<Timeline> timelines, IReadOnlyList<SkeletonEvent> events, float? duration = null)
    {
        Name = name;
        _timelines = timelines.ToArray();
        Timelines = _timelines;
        EventKeys = events.OrderBy(e => e.Time).ToArray();
        Duration = duration ?? Math.Max(timelines.Count == 0 ? 0f : timelines.Max(t => t.Duration), Events.Count == 0 ? 0f : Events[^1].Time);
    }

    /// <summary>The animation that poses nothing, used to fade a track out.</summary>
    public static SkeletonAnimation Empty { get; } = new("<empty>", Array.Empty<Timeline>(), Array.Empty<SkeletonEvent>(), 0f);

    private readonly Timeline[] _timelines;

    public string Name { get; }

    public IReadOnlyList<Timeline> Timelines { get; }

    /// <summary>Event keys in time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events => EventKeys;

    internal SkeletonEvent[] EventKeys { get; }

    public float Duration { get; }

    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        // By index over the array: this runs for every skeleton every frame and must not allocate.
        var timelines = _timelines;
        for (var i = 0; i < timelines.Length; i++)
            timelines[i].Apply(skeleton, time, alpha);
    }
}
