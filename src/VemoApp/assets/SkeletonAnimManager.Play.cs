/*
 * Gives scripts play, stop and trim calls on animation tracks; the UI and scene forms of each call
 * meet in one private method that works on ISkeletonComponent. The callback forms start the
 * animation, then attach a handler to one event of the component's AnimationState; when it fires,
 * it calls the script function and takes the handler held in ac off that event. ac is a single
 * slot for the whole manager, so a callback registration on one component overwrites that of
 * another. StateOf comes before each use of a state and initialises the component if needed.
 */
using Vemo.Engine.Skeleton;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class SkeletonAnimManager
{
    /// <summary>The animation-state event a one-shot registration waits for.</summary>
    private enum StateEvent
    {
        /// <summary>
        /// Subscribe and Unsubscribe each need a case for a value added here: their switches have
        /// no default, so a missing one is passed over silently. The value's name also appears in
        /// the log label of a failed callback.
        /// </summary>
        Start,
        Interrupt,
        End,
        Complete,
        Dispose,
    }

    [LuaExposed]
    public void PlayGraphic(UiSkeleton? skeleton, int trackIndex, string animName, bool loop) => Play(skeleton, trackIndex, animName, loop);

    [LuaExposed]
    public void PlayAnim(SceneSkeleton? skeleton, int trackIndex, string animName, bool loop) => Play(skeleton, trackIndex, animName, loop);

    /// <summary>
    /// A null func still plays the animation and still takes over the ac slot; the event then calls
    /// nothing.
    /// </summary>
    [LuaExposed]
    public void PlayGraphicStart(UiSkeleton? skeleton, LuaFunction? func, int trackIndex, string animName, bool loop) =>
        PlayOnce(skeleton, func, trackIndex, animName, loop, StateEvent.Start);

    [LuaExposed]
    public void PlayGraphicInterrupt(UiSkeleton? skeleton, LuaFunction? func, int trackIndex, string animName, bool loop) =>
        PlayOnce(skeleton, func, trackIndex, animName, loop, StateEvent.Interrupt);

    [LuaExposed]
    public void PlayGraphicEnd(UiSkeleton? skeleton, LuaFunction? func, int trackIndex, string animName, bool loop) =>
        PlayOnce(skeleton, func, trackIndex, animName, loop, StateEvent.End);

    [LuaExposed]
    public void PlayGraphicComplete(UiSkeleton? skeleton, LuaFunction? func, int trackIndex, string animName, bool loop) =>
        PlayOnce(skeleton, func, trackIndex, animName, loop, StateEvent.Complete);

    [LuaExposed]
    public void PlayGraphicDispose(UiSkeleton? skeleton, LuaFunction? func, int trackIndex, string animName, bool loop) =>
        PlayOnce(skeleton, func, trackIndex, animName, loop, StateEvent.Dispose);

    [LuaExposed]
    public void PlayAnimStart(SceneSkeleton? skeleton, LuaFunction? func, int trackIndex, string animName, bool loop) =>
        PlayOnce(skeleton, func, trackIndex, animName, loop, StateEvent.Start);

    [LuaExposed]
    public void PlayAnimInterrupt(SceneSkeleton? skeleton, LuaFunction? func, int trackIndex, string animName, bool loop) =>
        PlayOnce(skeleton, func, trackIndex, animName, loop, StateEvent.Interrupt);

    [LuaExposed]
    public void PlayAnimEnd(SceneSkeleton? skeleton, LuaFunction? func, int trackIndex, string animName, bool loop) =>
        PlayOnce(skeleton, func, trackIndex, animName, loop, StateEvent.End);

    [LuaExposed]
    public void PlayAnimComplete(SceneSkeleton? skeleton, LuaFunction? func, int trackIndex, string animName, bool loop) =>
        PlayOnce(skeleton, func, trackIndex, animName, loop, StateEvent.Complete);

    [LuaExposed]
    public void PlayAnimDispose(SceneSkeleton? skeleton, LuaFunction? func, int trackIndex, string animName, bool loop) =>
        PlayOnce(skeleton, func, trackIndex, animName, loop, StateEvent.Dispose);

    /// <summary>Fades a track out to the setup pose over <paramref name="mixDuration"/> seconds.</summary>
    [LuaExposed]
    public void StopGraphic(UiSkeleton sg, int trackIndex, float mixDuration) => Stop(sg, trackIndex, mixDuration);

    [LuaExposed]
    public void StopAnim(SceneSkeleton sg, int trackIndex, float mixDuration) => Stop(sg, trackIndex, mixDuration);

    /// <summary>Makes track 0 loop between two times of its animation; <paramref name="loop"/> is not used, the entry always loops.</summary>
    [LuaExposed]
    public void SetPlayGraphic(UiSkeleton? skeleton, float startTime, float endTime, bool loop) => Trim(skeleton, startTime, endTime);

    /// <summary>
    /// Like SetPlayGraphic, acts on track 0 only and ignores loop.
    /// </summary>
    [LuaExposed]
    public void SetPlayAnim(SceneSkeleton? skeleton, float startTime, float endTime, bool loop) => Trim(skeleton, startTime, endTime);

    /// <summary>
    /// Goes through StateOf, so a component that exists but has no skeleton data throws, while a
    /// null component is ignored.
    /// </summary>
    private static void Play(ISkeletonComponent? skeleton, int trackIndex, string animName, bool loop)
    {
        if (skeleton is null)
            return;
        StateOf(skeleton).SetAnimation(trackIndex, animName, loop);
    }

    /// <summary>
    /// The handler ignores the TrackEntry it receives, so the chosen event on another track of the
    /// same state triggers it too, not just one on trackIndex.
    /// </summary>
    private void PlayOnce(ISkeletonComponent? skeleton, LuaFunction? func, int trackIndex, string animName, bool loop, StateEvent stateEvent)
    {
        if (skeleton is null)
            return;
        // Playing comes before subscribing, so events raised inside this call, such as those of
        // the animation being replaced, do not reach the new handler.
        Play(skeleton, trackIndex, animName, loop);
        var state = StateOf(skeleton);
        Action<TrackEntry>? handler = null;
        handler = _ =>
        {
            // CallScript logs script errors instead of throwing them, so the unsubscription below
            // still runs. For Complete and "run" the log label reads "Complete of run".
            if (func is not null)
                CallScript(func, $"{stateEvent} of {animName}");
            // The handler stored now, which may be a later registration, leaves this component's event.
            Unsubscribe(state, stateEvent, ac);
            ac = null;
        };
        // Field and event must hold the same delegate instance, because -= finds the handler by
        // equality and each call creates a new closure.
        ac = handler;
        Subscribe(state, stateEvent, handler);
    }

    private static void Stop(ISkeletonComponent sg, int trackIndex, float mixDuration)
    {
        // Unlike play and trim, stopping a null component is an error for the caller.
        ArgumentNullException.ThrowIfNull(sg);
        StateOf(sg).SetEmptyAnimation(trackIndex, mixDuration);
    }

    /// <summary>
    /// With 0.5 and 1.5 the current entry repeats the stretch between those two times. The values
    /// are passed on unchecked, and only the entry current at the time of the call is changed.
    /// </summary>
    private static void Trim(ISkeletonComponent? skeleton, float startTime, float endTime)
    {
        if (skeleton is null)
            return;
        // An empty track 0 throws, so an animation must be playing there before the range is set.
        var entry = StateOf(skeleton).GetCurrent(0)
            ?? throw new InvalidOperationException("cannot trim: track 0 plays nothing");
        entry.AnimationStart = startTime;
        entry.AnimationEnd = endTime;
        entry.Loop = true;
    }

    /// <summary>The component's animation state; a component given data but never initialised is initialised first.</summary>
    private static AnimationState StateOf(ISkeletonComponent skeleton)
    {
        if (skeleton.AnimationState is null)
            skeleton.Initialize(false);
        // Read again because Initialize may have created the state; if it is still null, the
        // exception goes up to the caller of the public method.
        return skeleton.AnimationState
            ?? throw new InvalidOperationException("the skeleton component has no skeleton data");
    }

    private static void Subscribe(AnimationState state, StateEvent stateEvent, Action<TrackEntry> handler)
    {
        switch (stateEvent)
        {
            case StateEvent.Start: state.Start += handler; break;
            case StateEvent.Interrupt: state.Interrupt += handler; break;
            case StateEvent.End: state.End += handler; break;
            case StateEvent.Complete: state.Complete += handler; break;
            case StateEvent.Dispose: state.Dispose += handler; break;
        }
    }

    private static void Unsubscribe(AnimationState state, StateEvent stateEvent, Action<TrackEntry>? handler)
    {
        // ac is already null when another handler ran and cleared it first; nothing is left to
        // remove then.
        if (handler is null)
            return;
        switch (stateEvent)
        {
            case StateEvent.Start: state.Start -= handler; break;
            case StateEvent.Interrupt: state.Interrupt -= handler; break;
            case StateEvent.End: state.End -= handler; break;
            case StateEvent.Complete: state.Complete -= handler; break;
            case StateEvent.Dispose: state.Dispose -= handler; break;
        }
    }
}
