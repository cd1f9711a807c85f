using Vemo.Engine.Logging;

namespace VemoApp;

public sealed partial class LuaManager
{
    /// <summary>
    /// The tear-down, in order: the scripts' network handler is taken out first and no frame or network call reaches
    /// the scripts any more; the frame functions are dropped; the callback registry is cleared; "LuaMain" runs its
    /// "ExitGame()" (the last script call); the environment is disposed. Main thread only.
    /// </summary>
    private void TearDown()
    {
        _tearingDown = true;
        RemoveMessageHandler();
        ReleaseFrameFunctions();
        CSLuaBridge.GetInstance().ClearDelegate();
        LoadScript("LuaMain");
        SafeDoString("ExitGame()", ChunkName);
        DisposeEnvironment();
    }

    private void RemoveMessageHandler()
    {
        if (_receiveHandler is not null && _receiveHandlerOwner is not null)
            _receiveHandlerOwner.OnReceiveMsgCallBack -= _receiveHandler;
        _receiveHandler = null;
        _receiveHandlerOwner = null;
    }

    private void ReleaseFrameFunctions()
    {
        luaUpdate?.Dispose();
        luaLateUpdate?.Dispose();
        luaFixedUpdate?.Dispose();
        luaUpdate = null;
        luaLateUpdate = null;
        luaFixedUpdate = null;
    }

    private void DisposeEnvironment()
    {
        if (luaEnv is null)
            return;
        try
        {
            luaEnv.Dispose();
            luaEnv = null;
        }
        catch (Exception e)
        {
            LogSafeDoStringFailure(e);
        }
    }
}
