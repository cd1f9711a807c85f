using System.Numerics;
using Vemo.Engine.Audio;
using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// The root component. At start it attaches every long-lived component to its own object, then drives the start-up
/// sequence one state per frame: extraction, remote update, bundles and preload, script start and login, play. It
/// also plays music and positional sounds for the scripts, shows image files, and relays plug-in messages and pause
/// notifications to script callbacks. Main thread only, except the crash-reporting check's completion, which only logs.
/// </summary>
public sealed partial class Main : Behaviour
{
    /// <summary>The start-up states, in the order they are entered.</summary>
    [LuaExposed]
    public enum State
    {
        CheckExtractResource = 0,
        UpdateResourceFromNet = 1,
        InitAssetBundle = 2,
        StartLogin = 3,
        StartGame = 4,
        Playing = 5,
        None = 6,
    }

    /// <summary>Whether the current state's entry work has run.</summary>
    [LuaExposed]
    public enum SubState
    {
        Enter = 0,
        Update = 1,
    }

    /// <summary>The path of the loading view below the scene's roots.</summary>
    public const string LoadingViewPath = "UICanvas/Top/LoadingView";

    private State cur_state = State.None;
    private SubState cur_sub_state = SubState.Enter;

    /// <summary>Whether the log file writer is attached at start (where the platform keeps a log file).</summary>
    [LuaExposed]
    public bool IsNeedPrintConcole = true;

    private AudioSource? audio_source;

    /// <summary>The loop flag applied to the next background music.</summary>
    [LuaExposed]
    public bool IsMusicLoop = true;

    /// <summary>The world position at which the next one-shot sound plays.</summary>
    [LuaExposed]
    public Vector3 soundPos;

    private LoadingView? loadingView;

    /// <summary>The scripts' handler for plug-in messages; null drops them.</summary>
    [LuaExposed]
    public static Action<string>? SetReceiveMsgCall;

    /// <summary>The scripts' handler for pause (true) and resume (false); null ignores them.</summary>
    [LuaExposed]
    public static Action<bool>? SetApplicationPauseCall;

    /// <summary>Set when first-run extraction ran during this start.</summary>
    [LuaExposed]
    public bool isNeedExtract;

    /// <summary>The one root component; set when it is created.</summary>
    public static Main? Instance { get; private set; }

    /// <summary>Forgets the instance and the script hooks as a new process would; the running host never calls it.</summary>
    internal static void Reset()
    {
        Instance = null;
        SetReceiveMsgCall = null;
        SetApplicationPauseCall = null;
    }

    public State CurrentState => cur_state;

    public SubState CurrentSubState => cur_sub_state;

    /// <summary>The loading view found at start, or null when the scene has none.</summary>
    public LoadingView? LoadingView => loadingView;

    /// <summary>The root object's audio source, fetched at start.</summary>
    public AudioSource? AudioSource => audio_source;

    /// <summary>Called once on the main thread when attached: becomes the instance.</summary>
    protected override void OnCreate() => Instance = this;

    /// <summary>Called on the main thread when the root object goes away at the end of the run.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
