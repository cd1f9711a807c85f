namespace Vemo.Engine.Skeleton;

/// <summary>A named animation: timelines and event keys; its duration is its last key.</summary>
public sealed class SkeletonAnimation
{
    public SkeletonAnimation(string name, IReadOnlyList<Timeline> timelines, IReadOnlyList<SkeletonEvent> events, float? duration = null)
    {
        Name = name;
        Timelines = timelines;
        Events = events.OrderBy(e => e.Time).ToArray();
        Duration = duration ?? Math.Max(timelines.Count == 0 ? 0f : timelines.Max(t => t.Duration), Events.Count == 0 ? 0f : Events[^1].Time);
    }

    /// <summary>The animation that poses nothing, used to fade a track out.</summary>
    public static SkeletonAnimation Empty { get; } = new("<empty>", Array.Empty<Timeline>(), Array.Empty<SkeletonEvent>(), 0f);

    public string Name { get; }

    public IReadOnlyList<Timeline> Timelines { get; }

    /// <summary>Event keys in time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events { get; }

    public float Duration { get; }

    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        foreach (var timeline in Timelines)
            timeline.Apply(skeleton, time, alpha);
    }
}
