namespace Vemo.Engine.Skeleton;

/// <summary>The bone property a <see cref="BoneTimeline"/> animates.</summary>
public enum BoneTimelineKind
{
    Rotate,
    Translate,
    Scale,
}
