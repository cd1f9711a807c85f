using Vemo.Engine.Logging;
using Vemo.Scripting;
using Vemo.Scripting.Modules.Lpeg;
using Vemo.Scripting.Modules.Pb;

namespace VemoApp;

public sealed partial class LuaManager
{
    /// <summary>
    /// Creates the environment, adds the module loader and the built-in modules, runs "BaseRequire", reads the three
    /// frame functions and, when the network manager exists, runs "NetDispatcher" and hooks its message handler. An
    /// environment made by an earlier call is torn down first, as at destruction, so only the new one hears messages.
    /// </summary>
    /// <exception cref="InvalidOperationException">A script of the current environment made the call: it cannot replace the environment it runs in.</exception>
    [LuaExposed]
    public void InitLuaEnv()
    {
        if (luaEnv is not null)
        {
            if (luaEnv.IsRunning)
                throw new InvalidOperationException("InitLuaEnv: a script cannot replace the environment it runs in; the host makes a new one");
            TearDown();
        }

        _tearingDown = false;
        try
        {
            luaEnv = new LuaEnv();
            ExposedClasses.Register(luaEnv);
            Gen_Manual_Register.Init(luaEnv);
        }
        catch (Exception e)
        {
            luaEnv?.Dispose();
            luaEnv = null;
            Log.Error("InitLuaEnv failed!");
            Log.Error("the Lua environment could not be created: " + e.Message);
            return;
        }

        luaEnv.AddLoader(CustomLoader);
        InitExternal();
        LoadScript("BaseRequire");
        luaUpdate = ReadFunction("Update");
        luaLateUpdate = ReadFunction("LateUpdate");
        luaFixedUpdate = ReadFunction("FixedUpdate");

        var network = FindNetworkManager();
        if (network is null)
        {
            Log.Error("NetworkManager must be initialised before LuaManager: the scripts' message handler is not installed");
            return;
        }

        SafeDoString("require 'NetDispatcher'", ChunkName);
        HookMessageHandler(network);
    }

    /// <summary>
    /// The module loader: "ui.login.View" becomes "ui/login/View.lua" (written back as the chunk's name) under the
    /// script folder, read plain or from its digest-named encrypted twin; null lets the next loader try.
    /// </summary>
    [LuaExposed]
    public static byte[]? CustomLoader(ref string filepath)
    {
        var module = filepath;
        // Every "." becomes a folder separator, so a module name can never climb out of the script folder.
        filepath = module.Replace('.', '/') + ".lua";
        return Util.GetLuaFileBytes(Path.Join(AppConfig.LuaAssetsDir, filepath), module);
    }

    /// <summary>
    /// Registers the built-in native modules, so that <c>require</c> of their names opens them: "lpeg" (with its "re")
    /// and "pb".
    /// </summary>
    [LuaHidden]
    public void InitExternal()
    {
        if (luaEnv is null)
            return;
        LpegModule.Register(luaEnv);
        PbModule.Register(luaEnv);
    }

    private LuaFunction? ReadFunction(string name) => luaEnv?.GetGlobal(name) as LuaFunction;

    /// <summary>Adds the scripts' "OnReceiveMsgFromServer" after the network manager's existing handlers.</summary>
    private void HookMessageHandler(NetworkManager network)
    {
        if (ReadFunction("OnReceiveMsgFromServer") is not { } receive)
        {
            Log.Warning("NetDispatcher did not define OnReceiveMsgFromServer: server messages do not reach the scripts");
            return;
        }

        _receiveHandler = (id, body) =>
        {
            if (_tearingDown || luaEnv is null)
                return;
            try
            {
                receive.Invoke<uint, byte[]?, object?>(id, body);
            }
            catch (Exception e)
            {
                Log.Error("OnReceiveMsgFromServer err : " + e.Message + "\n" + e.StackTrace);
            }
        };
        _receiveHandlerOwner = network;
        network.OnReceiveMsgCallBack += _receiveHandler;
    }
}
