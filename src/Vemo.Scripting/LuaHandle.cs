using KeraLua;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting;

/// <summary>
/// A .NET reference to a Lua value held in the registry. Dispose releases it at once; a handle that is
/// collected without Dispose is released by the env's next <see cref="LuaEnv.Tick"/>.
/// </summary>
public abstract class LuaHandle : IDisposable
{
    private int _reference;

    private protected LuaHandle(LuaEnv env, int reference)
    {
        Env = env;
        _reference = reference;
    }

    ~LuaHandle()
    {
        int reference = _reference;
        if (reference > 0)
        {
            Env.EnqueueRelease(reference);
        }
    }

    /// <summary>The environment the value lives in.</summary>
    public LuaEnv Env { get; }

    public bool IsReleased => _reference <= 0;

    public void Dispose()
    {
        int reference = Interlocked.Exchange(ref _reference, 0);
        if (reference > 0)
        {
            Env.ReleaseReference(reference);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the value onto <paramref name="lua"/>, a state (or coroutine) of the same env.</summary>
    public void Push(Lua lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        Env.CheckUsable();
        PushOnto(Env, lua.Handle);
    }

    internal void PushOnto(LuaEnv env, nint L)
    {
        if (!ReferenceEquals(env, Env))
        {
            throw new InvalidOperationException("A Lua handle was passed to a different Lua environment than the one it belongs to.");
        }

        int reference = _reference;
        ObjectDisposedException.ThrowIf(reference <= 0, this);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
    }
}
