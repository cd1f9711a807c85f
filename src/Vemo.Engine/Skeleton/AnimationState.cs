namespace Vemo.Engine.Skeleton;

/// <summary>
/// Plays animations on numbered tracks with mixing, and raises start, interrupt, end, complete, dispose and user
/// events. Events are queued and raised during <see cref="Update"/> on the main thread, so a handler subscribed right
/// after setting an animation sees that animation's start.
/// </summary>
public sealed partial class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new();

    public AnimationState(SkeletonData data)
    {
        Data = data;
    }

    public SkeletonData Data { get; }

    /// <summary>Mix duration given to every new entry that replaces another.</summary>
    public float DefaultMix { get; set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Sets the animation of a track by name; an unknown name is an error that names it.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var animation = Data.FindAnimation(animationName)
            ?? throw new ArgumentException($"skeleton '{Data.Name}' has no animation '{animationName}'", nameof(animationName));
        return SetAnimation(trackIndex, animation, loop);
    }

    public TrackEntry SetAnimation(int trackIndex, SkeletonAnimation animation, bool loop) =>
        Replace(trackIndex, new TrackEntry(trackIndex, animation, loop, DefaultMix));

    /// <summary>Fades the track out to the setup pose over <paramref name="mixDuration"/>, then clears it.</summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration) =>
        Replace(trackIndex, new TrackEntry(trackIndex, SkeletonAnimation.Empty, false, mixDuration));

    public TrackEntry? GetCurrent(int trackIndex) =>
        trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Removes a track's entries at once (end and dispose follow in the next update).</summary>
    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current is null)
            return;
        if (current.MixingFrom is { } from)
            Finish(from);
        Finish(current);
        _tracks[trackIndex] = null;
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds and raises the events that became due.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry is null)
                continue;
            var step = delta * entry.TimeScale;
            var before = entry.TrackTime;
            entry.TrackTime += step;
            QueueTimedEvents(entry, before, entry.TrackTime);
            if (entry.MixingFrom is { } from)
            {
                from.TrackTime += delta * from.TimeScale;
                entry.MixTime += delta;
                if (entry.MixTime >= entry.MixDuration)
                {
                    entry.MixingFrom = null;
                    Finish(from);
                }
            }
            if (ReferenceEquals(entry.Animation, SkeletonAnimation.Empty) && entry.MixingFrom is null)
            {
                Finish(entry);
                _tracks[i] = null;
            }
        }
        Drain();
    }

    /// <summary>Poses the skeleton: setup pose, then each track in order, mixing entries by their weights.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        foreach (var entry in _tracks)
        {
            if (entry is null)
                continue;
            var alpha = entry.MixAlpha;
            if (entry.MixingFrom is { } from)
            {
                var empty = ReferenceEquals(entry.Animation, SkeletonAnimation.Empty);
                from.Animation.Apply(skeleton, from.AnimationTime, empty ? 1f - alpha : 1f);
            }
            entry.Animation.Apply(skeleton, entry.AnimationTime, alpha);
        }
        skeleton.UpdateWorldTransform();
    }

    private TrackEntry Replace(int trackIndex, TrackEntry entry)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        while (_tracks.Count <= trackIndex)
            _tracks.Add(null);
        var old = _tracks[trackIndex];
        if (old is not null)
        {
            // An entry still fading out is dropped; the one being replaced fades out if the new one mixes.
            if (old.MixingFrom is { } older)
            {
                old.MixingFrom = null;
                Finish(older);
            }
            if (entry.MixDuration > 0f)
            {
                Queue(EventKind.Interrupt, old, null);
                entry.MixingFrom = old;
            }
            else
            {
                Finish(old);
            }
        }
        _tracks[trackIndex] = entry;
        Queue(EventKind.Start, entry, null);
        return entry;
    }

    private void Finish(TrackEntry entry)
    {
        Queue(EventKind.End, entry, null);
        Queue(EventKind.Dispose, entry, null);
    }

    private void QueueTimedEvents(TrackEntry entry, float before, float after)
    {
        var length = entry.AnimationEnd - entry.AnimationStart;
        if (length <= 0f)
        {
            if (before <= 0f && after > 0f && !entry.Loop)
                Queue(EventKind.Complete, entry, null);
            return;
        }
        if (!entry.Loop)
        {
            if (before >= length)
                return;
            var end = Math.Min(after, length);
            QueueKeys(entry, before, end, includeEnd: after >= length);
            if (after >= length)
                Queue(EventKind.Complete, entry, null);
            return;
        }
        var firstLoop = (long)Math.Floor(before / length);
        var lastLoop = (long)Math.Floor(after / length);
        for (var loop = firstLoop; loop <= lastLoop; loop++)
        {
            var from = loop == firstLoop ? before - loop * length : 0f;
            var to = loop == lastLoop ? after - loop * length : length;
            QueueKeys(entry, from, to, includeEnd: loop < lastLoop);
            if (loop < lastLoop)
                Queue(EventKind.Complete, entry, null);
        }
    }

    /// <summary>Event keys whose time relative to the start lies in [from, to), and at <c>to</c> itself when it is the end.</summary>
    private void QueueKeys(TrackEntry entry, float from, float to, bool includeEnd)
    {
        foreach (var key in entry.Animation.EventKeys)
        {
            var t = key.Time - entry.AnimationStart;
            if (t < 0f || t > entry.AnimationEnd - entry.AnimationStart)
                continue;
            if ((t >= from && t < to) || (includeEnd && t == to && t > from))
                Queue(EventKind.User, entry, key);
        }
    }
}
