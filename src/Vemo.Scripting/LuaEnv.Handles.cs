using System.Collections.Concurrent;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting;

public sealed partial class LuaEnv
{
    // Registry references to release. Written by any thread (finalizers of collected handles, Dispose from
    // another thread); drained by Tick on the owner thread.
    private readonly ConcurrentQueue<int> _releaseQueue = new();

    /// <summary>Registry references held by live handles; owner thread only.</summary>
    internal int LiveReferences { get; private set; }

    /// <summary>References waiting for the next <see cref="Tick"/>.</summary>
    internal int PendingReleases => _releaseQueue.Count;

    /// <summary>
    /// Per-frame housekeeping on the owner thread: releases the Lua side of handles (functions, tables,
    /// delegates made from Lua functions) whose .NET side was collected or disposed off-thread.
    /// </summary>
    public void Tick()
    {
        CheckUsable();
        nint L = CurrentState;
        while (_releaseQueue.TryDequeue(out int reference))
        {
            luaL_unref(L, LUA_REGISTRYINDEX, reference);
            LiveReferences--;
        }
    }

    /// <summary>A registry reference to the value at <paramref name="index"/>, for a new handle.</summary>
    internal int ReferenceAt(nint L, int index)
    {
        lua_pushvalue(L, index);
        int reference = PopReference(L);
        LiveReferences++;
        return reference;
    }

    /// <summary>Releases now on the owner thread, otherwise at the next <see cref="Tick"/>.</summary>
    internal void ReleaseReference(int reference)
    {
        if (_disposed)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId == _ownerThread)
        {
            luaL_unref(CurrentState, LUA_REGISTRYINDEX, reference);
            LiveReferences--;
        }
        else
        {
            _releaseQueue.Enqueue(reference);
        }
    }

    /// <summary>Called from finalizers: never touches the state.</summary>
    internal void EnqueueRelease(int reference)
    {
        if (!_disposed)
        {
            _releaseQueue.Enqueue(reference);
        }
    }
}
