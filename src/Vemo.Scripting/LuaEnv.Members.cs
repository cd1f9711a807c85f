using System.Reflection;
using Vemo.Scripting.Binding;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting;

public sealed unsafe partial class LuaEnv
{
    private const int MaxTrampolineArity = 8;

    // Owner thread only: registry references of trampoline generators by (arity, results); arity -1 is vararg.
    private readonly Dictionary<(int Arity, int Results), int> _trampolineGenerators = [];

    /// <summary>Pushes the bare native entry of <paramref name="member"/>: it returns the error marker instead of raising.</summary>
    internal void PushNative(nint L, BoundMember member)
    {
        int index = _members.Count;
        _members.Add(member);
        lua_pushinteger(L, NativeEntries.Key(Index, index));
        lua_pushcclosure(L, NativeEntries.CallMemberPointer, 1);
    }

    /// <summary>Pushes <paramref name="member"/> wrapped in a trampoline that raises its errors on the Lua side.</summary>
    internal void PushTrampolined(nint L, BoundMember member, int arity, int results)
    {
        EnsureStack(L, 5);
        PushNative(L, member);
        WrapInTrampoline(L, arity > MaxTrampolineArity ? -1 : arity, results);
    }

    /// <summary>Replaces the native entry on top by its trampoline.</summary>
    internal void WrapInTrampoline(nint L, int arity, int results)
    {
        if (!_trampolineGenerators.TryGetValue((arity, results), out int generator))
        {
            generator = LoadHelper(L, LuaSources.Trampoline(arity, results), $"=(trampoline {arity}/{results})");
            _trampolineGenerators.Add((arity, results), generator);
        }

        PushReference(L, generator);
        lua_insert(L, -2);
        lua_pushlightuserdata(L, (void*)ErrorMarker);
        PushReference(L, _errorFunctionRef);
        CallHelper(L, 3, 1);
    }

    /// <summary>Pushes __index and __newindex over the given methods, getters and setters tables.</summary>
    internal void PushAccessors(nint L, int methods, int getters, int setters, string typeName)
    {
        EnsureStack(L, 8);
        PushReference(L, _accessorsRef);
        lua_pushvalue(L, methods);
        lua_pushvalue(L, getters);
        lua_pushvalue(L, setters);
        lua_pushlightuserdata(L, (void*)ErrorMarker);
        PushReference(L, _errorFunctionRef);
        PushGlobal(L, "tostring");
        LuaPush.PushStringCore(L, typeName);
        CallHelper(L, 7, 2);
    }

    /// <summary>Pushes an __index function that reports a missing member of <paramref name="typeName"/>.</summary>
    internal void PushMissingMember(nint L, string typeName)
    {
        EnsureStack(L, 4);
        PushReference(L, _missingMemberRef);
        PushReference(L, _errorFunctionRef);
        PushGlobal(L, "tostring");
        LuaPush.PushStringCore(L, typeName);
        CallHelper(L, 3, 1);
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
    /// What a native entry returns when its member failed: the error marker and the message, which the
    /// trampoline raises. The exception stops here; it never unwinds into Lua.
    /// </summary>
    internal int ReturnError(nint L, BoundMember member, Exception error)
    {
        if (error is TargetInvocationException { InnerException: { } inner })
        {
            error = inner;
        }

        string message = error switch
        {
            LuaScriptError => error.Message,
            LuaArgumentException argument => $"{member.Name}: {argument.Describe(member.ArgOffset)}",
            _ => $"{member.Name}: {error.Message}",
        };
        if (lua_checkstack(L, 2) == 0)
        {
            return 0;
        }

        lua_pushlightuserdata(L, (void*)ErrorMarker);
        LuaPush.PushStringCore(L, message);
        return 2;
    }
}
