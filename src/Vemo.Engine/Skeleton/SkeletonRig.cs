namespace Vemo.Engine.Skeleton;

/// <summary>The posing part both skeleton components share, so the UI and scene kinds behave the same.</summary>
internal sealed class SkeletonRig
{
    public SkeletonData? Data { get; set; }

    public Skeleton? Skeleton { get; private set; }

    public AnimationState? State { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Built for this data; a changed data slot needs a new initialise.</summary>
    private SkeletonData? _builtFrom;

    public void Initialize(bool overwrite)
    {
        if (Data is null)
        {
            Skeleton = null;
            State = null;
            _builtFrom = null;
            return;
        }
        if (!overwrite && ReferenceEquals(_builtFrom, Data) && State is not null)
            return;
        Skeleton = new Skeleton(Data);
        State = new AnimationState(Data);
        _builtFrom = Data;
    }

    public bool Animate(float deltaTime)
    {
        if (Skeleton is null || State is null)
            return false;
        State.Update(deltaTime * TimeScale);
        State.Apply(Skeleton);
        return true;
    }
}
