using System.Text;
using KeraLua;
using Vemo.Engine.Logging;
using static VemoApp.DefineConstantsCookieHandler;

namespace VemoApp;

public sealed partial class CookiesManager
{
    /// <summary>Where a saved-table file that cannot be loaded is moved, beside its own name.</summary>
    public const string BadFileSuffix = ".bad";

    /// <summary>Lua instructions a saved table may take: far more than any written file needs, and a tampered loop ends.</summary>
    public const int InstructionBudget = 10_000_000;

    private const string GuardKey = "vemo.cookies.guard";

    // Runs a chunk under the instruction budget, keeping any hook the scripts had; pure Lua, so its error needs no
    // help from the host. Made once per state and kept in the registry.
    private const string GuardSource = """
        local gethook, sethook, pcall, err = debug.gethook, debug.sethook, pcall, error
        return function(chunk)
          local hook, mask, count = gethook()
          sethook(function() err("it runs past its budget of " .. BUDGET .. " instructions", 0) end, "", BUDGET)
          local ok, message = pcall(chunk)
          sethook(hook, mask, count)
          if not ok then err(message, 0) end
        end
        """;

    /// <summary>
    /// Runs a saved-table chunk as text only (a precompiled chunk is refused) in an environment that holds nothing but
    /// the global "Cookies": the written format needs no more, and a tampered file must reach no library. A chunk that
    /// fails is logged with its path and moved aside; what it assigned before failing stays, and the table it names
    /// exists afterwards.
    /// </summary>
    private void RunSaved(byte[] file, string path, string table_name)
    {
        var failure = LoadSaved(State(), file, path);
        if (failure is not null)
            Refuse(path, table_name, failure);
    }

    /// <summary>
    /// Runs the content of a saved-table file on <paramref name="lua"/>: the Base64 of a chunk followed by "#", or
    /// plain chunk text. Returns why it failed, or null; the stack is left as it was.
    /// </summary>
    internal static string? LoadSaved(Lua lua, byte[] file, string path)
    {
        byte[] chunk = file;
        if (file.Length > 0 && file[^1] == (byte)'#' && !DecodeChunk(Encoding.UTF8.GetString(file, 0, file.Length - 1), out chunk, out var error))
            return error;
        var top = lua.GetTop();
        try
        {
            return RunSandboxed(lua, chunk, path);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    private static string? RunSandboxed(Lua lua, byte[] chunk, string path)
    {
        if (!lua.CheckStack(8))
            return "the Lua stack cannot grow";
        if (lua.LoadBuffer(chunk, "@" + path, "t") != LuaStatus.OK)
            return ErrorText(lua) ?? "the chunk does not compile";

        // The environment { Cookies = <the global Cookies> }, kept below the chunk to read back afterwards.
        lua.NewTable();
        lua.PushString(COOKIE_VAR);
        PushCookies(lua, createIfMissing: true);
        lua.RawSet(-3);
        lua.PushCopy(-1);
        lua.Insert(-3);
        if (lua.SetUpValue(-2, 1) is null)
            return "the chunk has no environment to set";
        if (!PushGuard(lua))
            return "the instruction budget cannot be set: " + (ErrorText(lua) ?? "no debug library");
        lua.Insert(-2);
        // Strings reach the string library through their shared metatable (("x"):rep(1e9)); it is hidden meanwhile.
        var stringMethods = HideStringMethods(lua);
        var status = lua.PCall(1, 0, 0);
        RestoreStringMethods(lua, stringMethods);
        if (status != LuaStatus.OK)
            return ErrorText(lua) ?? "the chunk raised an error";

        // "Cookies = {}" in a file replaces the global, as it would have when files ran among the globals.
        lua.PushString(COOKIE_VAR);
        if (lua.RawGet(-2) == LuaType.Table)
        {
            lua.PushGlobalTable();
            lua.PushString(COOKIE_VAR);
            lua.PushCopy(-3);
            lua.RawSet(-3);
        }
        return null;
    }

    /// <summary>Pushes the guard function of this state, making it on first use; false (with the reason pushed) when it cannot be made.</summary>
    private static bool PushGuard(Lua lua)
    {
        lua.PushString(GuardKey);
        if (lua.RawGet((int)LuaRegistry.Index) == LuaType.Function)
            return true;
        lua.Pop(1);
        var source = GuardSource.Replace("BUDGET", InstructionBudget.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (lua.LoadString(source, "=(saved table guard)") != LuaStatus.OK || lua.PCall(0, 1, 0) != LuaStatus.OK)
            return false;
        lua.PushString(GuardKey);
        lua.PushCopy(-2);
        lua.RawSet((int)LuaRegistry.Index);
        return true;
    }

    /// <summary>Replaces the string metatable's __index by an empty table; returns a registry reference to the old one (0 when none).</summary>
    private static int HideStringMethods(Lua lua)
    {
        lua.PushString(string.Empty);
        if (!lua.GetMetaTable(-1))
        {
            lua.Pop(1);
            return 0;
        }
        lua.PushString("__index");
        lua.RawGet(-2);
        var saved = lua.Ref(LuaRegistry.Index);
        lua.PushString("__index");
        lua.NewTable();
        lua.RawSet(-3);
        lua.Pop(2);
        return saved;
    }

    private static void RestoreStringMethods(Lua lua, int saved)
    {
        if (saved == 0)
            return;
        lua.PushString(string.Empty);
        lua.GetMetaTable(-1);
        lua.PushString("__index");
        lua.RawGetInteger(LuaRegistry.Index, saved);
        lua.RawSet(-3);
        lua.Pop(2);
        lua.Unref(LuaRegistry.Index, saved);
    }

    /// <summary>The error message on top of the stack when it is a string; read raw, so no metamethod runs.</summary>
    private static string? ErrorText(Lua lua) =>
        lua.Type(-1) == LuaType.String ? Encoding.UTF8.GetString(lua.ToBuffer(-1, false) ?? []) : null;

    /// <summary>Logs the failed file with its path, moves it aside so the next start does not meet it again, and makes sure the table exists.</summary>
    private void Refuse(string path, string table_name, string reason)
    {
        var aside = path + BadFileSuffix;
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Error($"CookiesManager: cannot load the saved table file {path}: {reason}; moved aside to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"CookiesManager: cannot load the saved table file {path}: {reason}; moving it aside failed: {e.Message}");
        }

        var lua = State();
        var top = lua.GetTop();
        PushCookies(lua, createIfMissing: true);
        lua.PushString(table_name);
        if (lua.RawGet(-2) != LuaType.Table)
        {
            lua.PushString(table_name);
            lua.NewTable();
            lua.RawSet(-4);
        }
        lua.SetTop(top);
    }
}
