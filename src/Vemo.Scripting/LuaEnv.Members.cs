using System.Reflection;
using Vemo.Scripting.Binding;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting;

public sealed unsafe partial class LuaEnv
{
    /// <summary>Registers <paramref name="member"/> as a native entry of this env and returns its index (the upvalue of its closure).</summary>
    internal int AddMember(BoundMember member)
    {
        if (_memberCount == _members.Length)
        {
            Array.Resize(ref _members, _members.Length * 2);
        }

        _members[_memberCount] = member;
        return _memberCount++;
    }

    /// <summary>
    /// Pushes the native entry of <paramref name="member"/>: a C closure scripts call directly. The
    /// <paramref name="upvalues"/> values on top of the stack become its upvalues 2, 3, ...; <paramref name="entry"/>
    /// is the C function to use when not the plain member call.
    /// </summary>
    internal void PushNative(nint L, BoundMember member, int upvalues = 0, nint entry = 0)
    {
        EnsureStack(L, 2);
        lua_pushinteger(L, NativeEntries.Key(Index, AddMember(member)));
        lua_insert(L, -(upvalues + 1));
        lua_pushcclosure(L, entry == 0 ? NativeEntries.CallMemberPointer : entry, upvalues + 1);
    }

    /// <summary>Pushes a __tostring function returning <paramref name="typeName"/>.</summary>
    internal void PushNameOf(nint L, string typeName)
    {
        EnsureStack(L, 2);
        PushReference(L, _nameOfRef);
        LuaPush.PushStringCore(L, typeName);
        CallHelper(L, 1, 1);
    }

    /// <summary>
    /// What a native entry returns when its member failed: nothing, with an error marker holding the message
    /// left as a to-be-closed value. Lua closes it once this entry has returned and the marker raises the
    /// message at the caller, so the exception stops here and no error unwinds through .NET frames.
    /// </summary>
    internal int ReturnError(nint L, BoundMember member, Exception error)
    {
        string message = ErrorMessage(member, error);
        if (lua_checkstack(L, 3) == 0)
        {
            return 0;
        }

        lua_createtable(L, 1, 0);
        LuaPush.PushStringCore(L, message);
        lua_rawseti(L, -2, 1);
        PushReference(L, _errorMarkerRef);
        lua_setmetatable(L, -2);
        lua_toclose(L, -1);
        return 0;
    }

    /// <summary>The message scripts see for <paramref name="error"/> in <paramref name="member"/>: a <see cref="LuaScriptError"/> as is, others prefixed with the member's name.</summary>
    internal static string ErrorMessage(BoundMember member, Exception error)
    {
        if (error is TargetInvocationException { InnerException: { } inner })
        {
            error = inner;
        }

        return error switch
        {
            LuaScriptError => error.Message,
            LuaArgumentException argument => $"{member.Name}: {argument.Describe(member.ArgOffset)}",
            _ => $"{member.Name}: {error.Message}",
        };
    }
}
