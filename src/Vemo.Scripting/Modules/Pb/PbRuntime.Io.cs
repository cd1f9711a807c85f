using KeraLua;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>The submodule pb.io: whole files (or the standard streams) as byte strings.</summary>
internal sealed unsafe partial class PbRuntime
{
    /// <summary>Opener of "pb.io".</summary>
    public int OpenIo(Lua lua)
    {
        PushFunctionTable(lua, [("read", IoRead), ("write", IoWrite), ("dump", IoDump)]);
        return 1;
    }

    /// <summary>io.read([path]): the file's bytes (standard input's without a path); nil and a message when it cannot be read.</summary>
    private static int IoRead(nint L)
    {
        if (lua_type(L, 1) is LUA_TNONE or LUA_TNIL)
        {
            using var input = Console.OpenStandardInput();
            using var copy = new MemoryStream();
            input.CopyTo(copy);
            PushBytes(L, copy.GetBuffer().AsSpan(0, (int)copy.Length));
            return 1;
        }
        var path = System.Text.Encoding.UTF8.GetString(Bytes(L, 1, "read"));
        try
        {
            PushBytes(L, File.ReadAllBytes(path));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileFailure(L, $"cannot read file '{path}': {e.Message}");
        }
    }

    /// <summary>io.write(...): the arguments' bytes to standard output; returns true.</summary>
    private static int IoWrite(nint L)
    {
        var output = Console.OpenStandardOutput();
        for (var i = 1; i <= lua_gettop(L); i++)
            output.Write(Bytes(L, i, "write"));
        output.Flush();
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>io.dump(path, ...): the file made to hold the arguments' bytes; true, or nil and a message.</summary>
    private static int IoDump(nint L)
    {
        var path = System.Text.Encoding.UTF8.GetString(Bytes(L, 1, "dump"));
        var parts = new List<byte[]>();
        for (var i = 2; i <= lua_gettop(L); i++)
            parts.Add(Bytes(L, i, "dump"));
        try
        {
            using var file = File.Create(path);
            foreach (var part in parts)
                file.Write(part);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileFailure(L, $"cannot write file '{path}': {e.Message}");
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    private static int FileFailure(nint L, string message)
    {
        LuaEnv.EnsureStack(L, 2);
        lua_pushnil(L);
        PushBytes(L, System.Text.Encoding.UTF8.GetBytes(message));
        return 2;
    }
}
