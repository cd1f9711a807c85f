using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Owns the one Lua environment of the game's scripts: creates it with the module loader and the built-in modules,
/// runs the bootstrap, forwards the frame ticks, hooks the scripts' message handler into the network manager, starts
/// the scripts' login and tears everything down when destroyed. Main thread only.
/// </summary>
public sealed partial class LuaManager : Behaviour
{
    /// <summary>The chunk name of every chunk the host runs itself.</summary>
    internal const string ChunkName = "chunk";

    // The scripts' frame functions, read once after "BaseRequire"; main thread only, cleared first at tear-down.
    private LuaFunction? luaUpdate;
    private LuaFunction? luaLateUpdate;
    private LuaFunction? luaFixedUpdate;

    // The one environment; null before InitLuaEnv and after tear-down. Main thread only.
    private LuaEnv? luaEnv;

    /// <summary>The one script host; scripts may read and write it.</summary>
    [LuaExposed]
    public static LuaManager? Instance;

    // Set by StartLogin, called and forgotten by the first OnLoginOk; main thread only.
    private Action? onLoginOk;

    // The handler this host added to the network manager's callback, so tear-down can take exactly it out again.
    private Action<uint, byte[]?>? _receiveHandler;
    private NetworkManager? _receiveHandlerOwner;

    // True once tear-down has begun: from then on no frame or network call reaches the scripts.
    private bool _tearingDown;

    /// <summary>Where <see cref="InitLuaEnv"/> finds the network manager; tests give their own.</summary>
    internal Func<NetworkManager?> FindNetworkManager { get; set; } = NetworkManager.GetInstance;

    // A second host destroys its own object and must then leave the first one's state alone.
    private bool _isDuplicate;

    /// <summary>The environment, or null before <see cref="InitLuaEnv"/> and after tear-down.</summary>
    [LuaExposed]
    public LuaEnv? GetLuaEnv() => luaEnv;

    /// <summary>
    /// Runs once on the main thread when the component is added. The first host becomes <see cref="Instance"/>;
    /// a second one destroys its own scene object and does nothing else.
    /// </summary>
    protected override void OnCreate()
    {
        if (Instance is not null)
        {
            _isDuplicate = true;
            SceneObject.Destroy();
            return;
        }

        Instance = this;
    }

    /// <summary>Runs on the main thread at the end of the frame of destruction: the tear-down (see <see cref="TearDown"/>).</summary>
    protected override void OnDestroy()
    {
        if (_isDuplicate)
            return;
        TearDown();
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
