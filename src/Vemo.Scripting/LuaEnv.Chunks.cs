using System.Text;
using Vemo.Scripting.Binding;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting;

public sealed unsafe partial class LuaEnv
{
    private const string TracebackHeader = "\nstack traceback:\n";

    /// <summary>Runs <paramref name="code"/> as a chunk named <paramref name="chunkName"/> and returns its results.</summary>
    /// <exception cref="LuaException">The chunk does not compile or raises an error.</exception>
    public object?[] DoString(string code, string chunkName = "chunk") => DoChunk(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs source or precompiled bytes as a chunk and returns its results.</summary>
    /// <exception cref="LuaException">The chunk does not compile or raises an error.</exception>
    public object?[] DoChunk(ReadOnlySpan<byte> chunk, string chunkName)
    {
        CheckUsable();
        nint L = CurrentState;
        EnsureStack(L, 3);
        int bottom = lua_gettop(L);
        PushReference(L, _messageHandlerRef);
        int status = Load(L, chunk, chunkName);
        if (status != LUA_OK)
        {
            string message = StringAt(L, -1) ?? "chunk could not be loaded";
            lua_settop(L, bottom);
            throw new LuaException(message, "");
        }

        return CallWithHandler(L, bottom + 1, 0);
    }

    /// <summary>Reads a global with raw access (no metamethods run): nil → null, numbers, strings, tables and functions as handles.</summary>
    public object? GetGlobal(string name)
    {
        CheckUsable();
        nint L = CurrentState;
        int bottom = lua_gettop(L);
        PushGlobal(L, name);
        object? value = ToValue(L, -1);
        lua_settop(L, bottom);
        return value;
    }

    /// <summary>Reads a global converted to <typeparamref name="T"/>, e.g. a delegate type for a global function.</summary>
    /// <exception cref="InvalidCastException">The global does not convert.</exception>
    public T GetGlobal<T>(string name)
    {
        CheckUsable();
        nint L = CurrentState;
        int bottom = lua_gettop(L);
        PushGlobal(L, name);
        try
        {
            return LuaValue<T>.Read(this, L, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException($"global '{name}': {e.Expected} expected, got {e.Got}");
        }
        finally
        {
            lua_settop(L, bottom);
        }
    }

    /// <summary>Sets a global with raw access; null removes it.</summary>
    public void SetGlobal(string name, object? value)
    {
        CheckUsable();
        nint L = CurrentState;
        EnsureStack(L, 3);
        LuaPush.PushObject(this, L, value);
        SetGlobalRaw(L, name);
    }

    /// <summary>
    /// Calls the function at <paramref name="handlerIndex"/> + 1 with the <paramref name="argumentCount"/> values
    /// above it, the message handler sitting at <paramref name="handlerIndex"/>; returns every result (or
    /// <paramref name="resultCount"/> of them) and leaves the stack as it was below the handler.
    /// </summary>
    internal object?[] CallWithHandler(nint L, int handlerIndex, int argumentCount, int resultCount = LUA_MULTRET)
    {
        RunningCalls++;
        int status = lua_pcallk(L, argumentCount, resultCount, handlerIndex, 0, 0);
        RunningCalls--;
        if (status != LUA_OK)
        {
            LuaException error = ErrorAt(L, -1);
            lua_settop(L, handlerIndex - 1);
            throw error;
        }

        int count = lua_gettop(L) - handlerIndex;
        object?[] results = count == 0 ? [] : new object?[count];
        for (int k = 0; k < count; k++)
        {
            results[k] = ToValue(L, handlerIndex + 1 + k);
        }

        lua_settop(L, handlerIndex - 1);
        return results;
    }

    internal void PushMessageHandler(nint L) => PushReference(L, _messageHandlerRef);

    /// <summary>The error value at <paramref name="index"/>, as left by the message handler: message, then traceback.</summary>
    internal static LuaException ErrorAt(nint L, int index)
    {
        string text = StringAt(L, index) ?? "(error object is not a string)";
        int split = text.IndexOf(TracebackHeader, StringComparison.Ordinal);
        return split < 0
            ? new LuaException(text, "")
            : new LuaException(text[..split], text[(split + 1)..]);
    }

    internal static string? StringAt(nint L, int index)
    {
        int type = lua_type(L, index);
        return type is LUA_TSTRING or LUA_TNUMBER ? LuaArgs.ReadStringCore(L, index) : null;
    }

    internal static void EnsureStack(nint L, int slots)
    {
        if (lua_checkstack(L, slots) == 0)
        {
            throw new InvalidOperationException($"Lua stack cannot grow by {slots} slots");
        }
    }

    private static int Load(nint L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* code = chunk)
        fixed (byte* namePointer = name)
        {
            return luaL_loadbufferx(L, code, (nuint)chunk.Length, namePointer, null);
        }
    }

    /// <summary>Loads one of the binding's own chunks and keeps it in the registry.</summary>
    private static int LoadHelper(nint L, string source, string name)
    {
        if (Load(L, Encoding.UTF8.GetBytes(source), name) != LUA_OK)
        {
            throw new InvalidOperationException($"binding chunk {name} does not compile: {StringAt(L, -1)}");
        }

        return PopReference(L);
    }

    /// <summary>Runs one of the binding's own chunks and keeps its single result in the registry.</summary>
    private static int RunHelper(nint L, string source, string name)
    {
        int chunk = LoadHelper(L, source, name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, chunk);
        CallHelper(L, 0, 1);
        luaL_unref(L, LUA_REGISTRYINDEX, chunk);
        return PopReference(L);
    }

    /// <summary>A protected call of the binding's own Lua code (generators), which only fails on a bug.</summary>
    private static void CallHelper(nint L, int argumentCount, int resultCount)
    {
        if (lua_pcallk(L, argumentCount, resultCount, 0, 0, 0) != LUA_OK)
        {
            string message = StringAt(L, -1) ?? "unknown error";
            lua_pop(L, 1);
            throw new InvalidOperationException($"binding helper failed: {message}");
        }
    }

    internal static int PopReference(nint L) => luaL_ref(L, LUA_REGISTRYINDEX);

    internal static void PushReference(nint L, int reference) => lua_rawgeti(L, LUA_REGISTRYINDEX, reference);

    private static void PushGlobal(nint L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        LuaPush.PushStringCore(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    /// <summary>Pops the value on top into the global <paramref name="name"/>.</summary>
    private static void SetGlobalRaw(nint L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        LuaPush.PushStringCore(L, name);
        lua_rotate(L, -3, -1);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }
}
