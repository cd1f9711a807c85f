namespace Vemo.Engine.Skeleton;

/// <summary>One firing of an event key: its data and the animation time of the key.</summary>
public sealed record SkeletonEvent(EventData Data, float Time);
