using Vemo.Engine.Assets;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Animates the image on its object by showing the sprites of <see cref="sprit_arr"/> one after the other at
/// <see cref="frame_number"/> frames per second, looping or once. Played once, it returns to the first sprite at the
/// end and reports completion to the script function (then released) and to <see cref="onCompleteEvent"/>. A frame
/// change drops the time left over, so a long frame advances one frame only. Main thread only.
/// </summary>
public sealed class PlayFrame : Behaviour
{
    [LuaExposed]
    public PlayFrameMode condition = PlayFrameMode.once;

    /// <summary>Start playing as soon as the component is created.</summary>
    [LuaExposed]
    public bool Play_Awake;

    /// <summary>Frames per second, read once when the component is created.</summary>
    [LuaExposed]
    public float frame_number = 30f;

    /// <summary>The frames, in order; an empty slot keeps the frame shown before it.</summary>
    [LuaExposed]
    public Sprite?[]? sprit_arr;

    /// <summary>Raised at the end of a once-play, after the script function.</summary>
    [LuaExposed]
    public UiEvent? onCompleteEvent;

    private PlayFrameState play_state;
    private Image? manimg;
    private LuaFunction? onCompleteAction;
    private int index;
    private float tim;
    private float waittim;
    private bool isplay;

    [LuaExposed]
    public PlayFrameState State => play_state;

    /// <summary>The frame shown.</summary>
    [LuaExposed]
    public int FrameIndex => index;

    /// <summary>The script function called with 0 at the end of a once-play; it replaces (and releases) an earlier one.</summary>
    [LuaExposed]
    public void onSetCompleteAction(LuaFunction? callback)
    {
        if (!ReferenceEquals(onCompleteAction, callback))
            onCompleteAction?.Dispose();
        onCompleteAction = callback;
    }

    /// <summary>1 plays in a loop, anything else once.</summary>
    [LuaExposed]
    public void onSetCondition(int nType) => condition = nType == 1 ? PlayFrameMode.loop : PlayFrameMode.once;

    /// <summary>Replaces the frames with <paramref name="nSize"/> empty slots for the scripts to fill.</summary>
    [LuaExposed]
    public void onSetSpritArrNum(int nSize) => sprit_arr = new Sprite?[Math.Max(0, nSize)];

    /// <summary>Starts (from frame 0 when idle, from the shown frame when paused) on the next frame step.</summary>
    [LuaExposed]
    public void Play() => isplay = true;

    [LuaExposed]
    public void Pause()
    {
        play_state = PlayFrameState.pause;
        isplay = false;
    }

    [LuaExposed]
    public void Stop()
    {
        play_state = PlayFrameState.idle;
        isplay = false;
        index = 0;
        tim = 0f;
        if (manimg is null)
            Log.Warning("Image nil");
        else
            Show(0);
    }

    /// <summary>Plays from frame 0 at once; frame 0 shows again only when the animation wraps.</summary>
    [LuaExposed]
    public void Replay()
    {
        play_state = PlayFrameState.playing;
        isplay = true;
        index = 0;
        tim = 0f;
    }

    /// <summary>Called on the main thread when the component is created: finds the image and shows the first frame.</summary>
    protected override void OnCreate()
    {
        manimg = SceneObject.GetComponent<Image>();
        index = 0;
        tim = 0f;
        play_state = PlayFrameState.idle;
        isplay = false;
        waittim = 1f / frame_number;
        if (manimg is null)
        {
            Log.Warning("Image！！！");
            return;
        }
        if (sprit_arr is not null)
        {
            if (sprit_arr.Length == 0)
                Log.Warning("sprite！！！");
            else
                Show(0);
        }
        if (Play_Awake)
            isplay = true;
    }

    /// <summary>Called on the main thread every frame: enters play when asked and advances when a frame's time is up.</summary>
    protected override void OnUpdate()
    {
        if (manimg is null)
            return;
        if (play_state == PlayFrameState.pause)
        {
            if (!isplay)
                return;
            play_state = PlayFrameState.playing;
            tim = 0f;
        }
        else if (play_state == PlayFrameState.idle)
        {
            if (!isplay)
                return;
            index = 0;
            play_state = PlayFrameState.playing;
            tim = 0f;
        }
        if (!isplay || sprit_arr is not { Length: > 0 } frames)
            return;
        tim += Loop!.Time.DeltaTime;
        if (tim < waittim)
            return;
        tim = 0f;
        index++;
        if (condition == PlayFrameMode.loop)
        {
            if (index >= frames.Length)
                index = 0;
            Show(index);
            return;
        }
        if (index < frames.Length)
        {
            Show(index);
            return;
        }
        index = 0;
        Show(0);
        play_state = PlayFrameState.idle;
        isplay = false;
        Complete();
    }

    private void Complete()
    {
        var action = onCompleteAction;
        onCompleteAction = null;
        if (action is not null)
        {
            try
            {
                action.Call(0);
            }
            catch (Exception e) when (e is LuaException or InvalidOperationException or ObjectDisposedException)
            {
                Log.Error($"PlayFrame '{SceneObject.Name}': the completion function failed: {e.Message}");
            }
            finally
            {
                action.Dispose();
            }
        }
        onCompleteEvent?.Invoke();
    }

    private void Show(int frame)
    {
        if (manimg is not null && sprit_arr is { } frames && frame < frames.Length && frames[frame] is { } sprite)
            manimg.Sprite = sprite;
    }
}
