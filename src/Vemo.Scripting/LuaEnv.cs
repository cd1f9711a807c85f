using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using Vemo.Scripting.Binding;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting;

/// <summary>
/// One Lua 5.4 state with the binding layer: chunks, module loaders, built-in modules, globals, the
/// <c>Host</c> and <c>Engine</c> tables of exposed types, and per-frame housekeeping.
/// Only the thread that created it may use it; other threads get an <see cref="InvalidOperationException"/>.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    /// <summary>Light userdata key under which a type table keeps its binding id.</summary>
    internal static readonly nint TypeKey = (nint)NativeMemory.Alloc(1);

    // Key, in every instance metatable, of the table instance methods are looked up in.
    internal static readonly nint MethodsKey = (nint)NativeMemory.Alloc(1);

    // Written under s_envsLock when an env is created or disposed; read without the lock by native
    // entries, which only look up the env whose state is calling them.
    private static LuaEnv?[] s_envs = new LuaEnv?[4];
    private static readonly Lock s_envsLock = new();

    private readonly Lua _lua;
    private readonly int _ownerThread;

    // Owner thread only: every native entry of this env, indexed by the upvalue of its closure; the first
    // _memberCount slots are used. An array, not a list: native entries index it on every call.
    private BoundMember[] _members = new BoundMember[64];
    private int _memberCount;

    private readonly int _messageHandlerRef;
    private readonly int _errorMarkerRef;
    private readonly int _nameOfRef;
    private readonly int _objectCacheRef;
    private readonly int _hostRef;
    private readonly int _engineRef;
    private bool _disposed;

    /// <summary>Creates a state with the standard libraries, the binding helpers and empty <c>Host</c> and <c>Engine</c> tables.</summary>
    public LuaEnv()
    {
        _lua = new Lua(openLibs: true);
        _ownerThread = Environment.CurrentManagedThreadId;
        Magic = Random.Shared.Next(1, int.MaxValue);
        Index = Register(this);
        AddMember(new BoundMember("(collector)", 0, static (_, _) => 0));

        nint L = _lua.Handle;
        CurrentState = L;
        _messageHandlerRef = RunHelper(L, LuaSources.MessageHandler, "=(message handler)");
        _errorMarkerRef = RunHelper(L, LuaSources.ErrorMarker, "=(error marker)");
        _nameOfRef = LoadHelper(L, LuaSources.NameOf, "=(type name)");

        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaPush.PushStringCore(L, "__mode");
        LuaPush.PushStringCore(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _objectCacheRef = PopReference(L);

        _hostRef = CreateGlobalTable(L, "Host");
        _engineRef = CreateGlobalTable(L, "Engine");
        InstallSearcher(L);
    }

    /// <summary>The raw main state, for code that works on the Lua stack (see docs/scripting.md on what is safe).</summary>
    public Lua State
    {
        get
        {
            CheckUsable();
            return _lua;
        }
    }

    public bool IsDisposed => _disposed;

    /// <summary>Native entries count the env they belong to by this index.</summary>
    internal int Index { get; }

    /// <summary>Stamped into every userdata of this env.</summary>
    internal int Magic { get; }

    /// <summary>
    /// The state running .NET code right now: the main state, or the coroutine whose call into a host member
    /// is in progress. Written by native entries on entry and exit; owner thread only.
    /// </summary>
    internal nint CurrentState { get; set; }

    /// <summary>
    /// Host-to-script calls in progress (chunks, functions, delegates); a host member that scripts called runs with
    /// this above 0. Written around each protected call; owner thread only.
    /// </summary>
    internal int RunningCalls { get; set; }

    /// <summary>True while a script runs in this env, so code called from a script can tell it is inside one.</summary>
    public bool IsRunning => RunningCalls > 0;

    /// <summary>Objects held for userdata; owner thread only.</summary>
    internal ObjectTable Objects { get; } = new();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaEnv? FromIndex(int index)
    {
        LuaEnv?[] envs = s_envs;
        return (uint)index < (uint)envs.Length ? envs[index] : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal BoundMember MemberAt(int index) => _members[index];

    /// <summary>Closes the state; __gc of remaining userdata runs first, so every held object is let go.</summary>
    /// <exception cref="InvalidOperationException">A script is running in the env (the call comes from inside it).</exception>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        CheckThread();
        if (IsRunning)
        {
            throw new InvalidOperationException("This Lua environment is running a script and cannot be disposed from inside that script.");
        }

        _disposed = true;
        _lua.Dispose();
        lock (s_envsLock)
        {
            s_envs[Index] = null;
        }

        Objects.Clear();
        Array.Clear(_members);
        _memberCount = 0;
        _releaseQueue.Clear();
        _bindings.Clear();
        _bindingsById.Clear();
    }

    /// <summary>Throws unless called on the owner thread of a live env.</summary>
    internal void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckThread();
    }

    private void CheckThread()
    {
        int current = Environment.CurrentManagedThreadId;
        if (current != _ownerThread)
        {
            throw new InvalidOperationException(
                $"This Lua environment belongs to managed thread {_ownerThread} and was called from thread {current}; Lua states are not thread-safe.");
        }
    }

    private static int Register(LuaEnv env)
    {
        lock (s_envsLock)
        {
            int free = Array.IndexOf(s_envs, null);
            if (free < 0)
            {
                free = s_envs.Length;
                var grown = new LuaEnv?[s_envs.Length * 2];
                s_envs.CopyTo(grown, 0);
                s_envs = grown;
            }

            s_envs[free] = env;
            return free;
        }
    }

    private int CreateGlobalTable(nint L, string name)
    {
        lua_createtable(L, 0, 16);
        lua_pushvalue(L, -1);
        SetGlobalRaw(L, name);
        return PopReference(L);
    }
}
