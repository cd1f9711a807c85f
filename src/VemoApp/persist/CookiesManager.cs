using System.Text;
using KeraLua;
using Vemo.Engine.Logging;
using Vemo.Scripting;
using static VemoApp.DefineConstantsCookieHandler;

namespace VemoApp;

/// <summary>
/// Saves sub-tables of the scripts' global "Cookies" as files holding the Base64 of a Lua chunk that rebuilds them,
/// followed by "#", and loads such files (or plain Lua files) back by running them. Works on the raw stack of the
/// script host's main state. Main thread only.
/// </summary>
public sealed partial class CookiesManager
{
    private static CookiesManager? instance;

    // The script host's environment and its main state, taken by Init; main thread only.
    private LuaEnv? m_lua_env;
    private Lua? m_lua_state;

    // The folder of the cookie files, relative to the data folder.
    private string m_cookie_path = COOKIE_FILE_PATH;

    private CookiesManager()
    {
    }

    /// <summary>The one manager, created and initialised on first use.</summary>
    /// <exception cref="InvalidOperationException">The script host has no environment yet.</exception>
    [LuaExposed]
    public static CookiesManager GetInstance()
    {
        if (instance is null)
        {
            var created = new CookiesManager();
            created.Init();
            instance = created;
        }

        return instance;
    }

    /// <summary>Takes the script host's main state and sets the global "Cookies" to a new empty table (replacing any earlier one).</summary>
    /// <exception cref="InvalidOperationException">The script host has no environment yet.</exception>
    [LuaExposed]
    public bool Init()
    {
        m_lua_env = LuaManager.Instance?.GetLuaEnv()
            ?? throw new InvalidOperationException("CookiesManager.Init: the script host has no Lua environment yet (LuaManager.InitLuaEnv runs first)");
        m_lua_state = m_lua_env.State;
        var lua = State();
        var top = lua.GetTop();
        lua.PushGlobalTable();
        lua.PushString(COOKIE_VAR);
        lua.NewTable();
        lua.RawSet(-3);
        lua.SetTop(top);
        return true;
    }

    [LuaExposed]
    public void SetCookiePath(string cookie_path) => m_cookie_path = cookie_path;

    [LuaExposed]
    public string GetCookiePath() => m_cookie_path;

    /// <summary>Nothing to release: the files are closed after each call and the state belongs to the script host.</summary>
    [LuaExposed]
    public void Dispose()
    {
    }

    /// <summary>
    /// Runs the cookie file of <paramref name="table_name"/> (text only, seeing only "Cookies"); without a readable,
    /// non-empty file, "Cookies"[name] becomes an empty table. A file that fails to load is logged and moved aside.
    /// </summary>
    [LuaExposed]
    public bool LoadCookie(string table_name) => LoadCookie(table_name, string.Empty);

    /// <inheritdoc cref="LoadCookie(string)"/>
    [LuaExposed]
    public bool LoadCookie(string table_name, string ext_path)
    {
        var relative = RelativePath(table_name, ext_path);
        var path = CookieFile(relative);
        if (path is not null && Pathtool.GetDataToFile(path, out var bytes) && bytes is { Length: > 0 })
        {
            RunSaved(bytes, path, table_name);
            return true;
        }

        ReadFailed(relative, table_name);
        return true;
    }

    /// <summary>As <see cref="LoadCookie(string)"/>, reading the file as UTF-8 text.</summary>
    [LuaExposed]
    public bool LoadFileToLua(string table_name) => LoadFileToLua(table_name, string.Empty);

    /// <inheritdoc cref="LoadFileToLua(string)"/>
    [LuaExposed]
    public bool LoadFileToLua(string table_name, string ext_path)
    {
        var relative = RelativePath(table_name, ext_path);
        var path = CookieFile(relative);
        var text = path is not null && File.Exists(path) ? ReadText(path) : null;
        if (path is not null && !string.IsNullOrEmpty(text))
        {
            RunSaved(Encoding.UTF8.GetBytes(text), path, table_name);
            return true;
        }

        ReadFailed(relative, table_name);
        return true;
    }

    /// <summary>Forgets the manager as a new process would; the running host never calls it.</summary>
    internal static void Reset() => instance = null;

    /// <summary>The folder (the call's, else <c>m_cookie_path</c>) and file name, relative to the data folder, with "/" only.</summary>
    private string RelativePath(string name, string ext_path) =>
        ((string.IsNullOrEmpty(ext_path) ? m_cookie_path : ext_path) + name + ".cfg").Replace('\\', '/');

    /// <summary>The full path, or null (logged) when the name would lead outside the data folder.</summary>
    private static string? CookieFile(string relative)
    {
        var dataPath = AppConfig.DataPath.Replace('\\', '/');
        var path = dataPath + relative;
        var root = Path.GetFullPath(dataPath);
        var full = Path.GetFullPath(path);
        if (Path.IsPathRooted(relative) || !full.StartsWith(root, StringComparison.Ordinal))
        {
            Log.Error("CookiesManager: refused cookie path " + relative + ": it leads outside the data folder");
            return null;
        }

        return path;
    }

    private static string? ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("CookiesManager: cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    private static bool DecodeChunk(string base64, out byte[] chunk, out string error)
    {
        try
        {
            chunk = Convert.FromBase64String(base64);
            error = string.Empty;
            return true;
        }
        catch (FormatException e)
        {
            chunk = [];
            error = "it ends with '#' but is not Base64 before it: " + e.Message;
            return false;
        }
    }

    private void ReadFailed(string relative, string table_name)
    {
        Log.Info("Read Cookie Failed! : " + relative);
        var lua = State();
        var top = lua.GetTop();
        PushCookies(lua, createIfMissing: true);
        lua.PushString(table_name);
        lua.NewTable();
        lua.RawSet(-3);
        lua.SetTop(top);
    }

    /// <summary>Pushes the global "Cookies" (raw read); with <paramref name="createIfMissing"/>, a non-table is replaced by a new table first.</summary>
    private static void PushCookies(Lua lua, bool createIfMissing)
    {
        if (!lua.CheckStack(6))
            throw new InvalidOperationException("CookiesManager: the Lua stack cannot grow");
        lua.PushGlobalTable();
        lua.PushString(COOKIE_VAR);
        if (lua.RawGet(-2) != LuaType.Table && createIfMissing)
        {
            lua.Pop(1);
            lua.NewTable();
            lua.PushString(COOKIE_VAR);
            lua.PushCopy(-2);
            lua.RawSet(-4);
        }

        lua.Remove(-2);
    }

    /// <summary>The main state, checked: the environment must still be alive and this the thread that owns it.</summary>
    private Lua State()
    {
        if (m_lua_env is null || m_lua_state is null)
            throw new InvalidOperationException("CookiesManager: Init has not run");
        if (m_lua_env.IsDisposed)
            throw new InvalidOperationException("CookiesManager: the Lua environment it was initialised with has been disposed; run Init again");
        return m_lua_env.State;
    }
}
