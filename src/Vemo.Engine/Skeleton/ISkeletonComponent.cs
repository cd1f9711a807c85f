namespace Vemo.Engine.Skeleton;

/// <summary>What the UI and the scene skeleton components share: a data slot, the posed skeleton and its animation state.</summary>
public interface ISkeletonComponent
{
    /// <summary>The data to pose; setting it does not re-initialise (call <see cref="Initialize"/>).</summary>
    SkeletonData? SkeletonData { get; set; }

    /// <summary>The state built by the last <see cref="Initialize"/>; null before.</summary>
    AnimationState? AnimationState { get; }

    Skeleton? Skeleton { get; }

    /// <summary>Multiplies the frame time the animation state advances by.</summary>
    float TimeScale { get; set; }

    /// <summary>Builds a fresh skeleton and animation state from <see cref="SkeletonData"/> (again, when <paramref name="overwrite"/>).</summary>
    void Initialize(bool overwrite);

    /// <summary>Advances and poses; the skeleton system calls it in the animation phase.</summary>
    void Animate(float deltaTime);
}
