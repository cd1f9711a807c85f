namespace Vemo.Engine.Skeleton;

public sealed partial class AnimationState
{
    private readonly Queue<(EventKind Kind, TrackEntry Entry, SkeletonEvent? Key)> _pending = new();
    private bool _draining;

    private enum EventKind
    {
        Start,
        Interrupt,
        End,
        Complete,
        Dispose,
        User,
    }

    /// <summary>An entry began playing.</summary>
    public event Action<TrackEntry>? Start;

    /// <summary>Another entry was set over this one while it keeps fading out.</summary>
    public event Action<TrackEntry>? Interrupt;

    /// <summary>The entry stopped being applied.</summary>
    public event Action<TrackEntry>? End;

    /// <summary>The entry reached its end: once per loop, or once for a non-looping entry.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>The entry will never be used again.</summary>
    public event Action<TrackEntry>? Dispose;

    /// <summary>An event key of the animation was passed.</summary>
    public event Action<TrackEntry, SkeletonEvent>? UserEvent;

    private void Queue(EventKind kind, TrackEntry entry, SkeletonEvent? key) => _pending.Enqueue((kind, entry, key));

    /// <summary>Raises queued events in order; events queued by handlers are raised in the same pass.</summary>
    private void Drain()
    {
        if (_draining)
            return;
        _draining = true;
        try
        {
            while (_pending.TryDequeue(out var item))
            {
                switch (item.Kind)
                {
                    case EventKind.Start: Start?.Invoke(item.Entry); break;
                    case EventKind.Interrupt: Interrupt?.Invoke(item.Entry); break;
                    case EventKind.End: End?.Invoke(item.Entry); break;
                    case EventKind.Complete: Complete?.Invoke(item.Entry); break;
                    case EventKind.Dispose: Dispose?.Invoke(item.Entry); break;
                    case EventKind.User: UserEvent?.Invoke(item.Entry, item.Key!); break;
                }
            }
        }
        finally
        {
            _draining = false;
        }
    }
}
