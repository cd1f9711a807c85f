using Vemo.Scripting.Binding;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting;

/// <summary>
/// A Lua function held by .NET. Every call is protected: a Lua error becomes a <see cref="LuaException"/>
/// with the Lua traceback. The typed <c>Invoke</c> overloads convert without boxing.
/// </summary>
public sealed class LuaFunction : LuaHandle
{
    internal LuaFunction(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>Calls with boxed arguments and returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return Call(args, LUA_MULTRET);
    }

    /// <summary>Calls keeping <paramref name="resultCount"/> results (padded with nil), or every one for LUA_MULTRET.</summary>
    private object?[] Call(object?[] args, int resultCount)
    {
        LuaEnv env = Env;
        env.CheckUsable();
        nint L = env.CurrentState;
        LuaEnv.EnsureStack(L, args.Length + 3);
        int bottom = lua_gettop(L);
        try
        {
            env.PushMessageHandler(L);
            PushOnto(env, L);
            foreach (object? arg in args)
            {
                LuaPush.PushObject(env, L, arg);
            }
        }
        catch
        {
            lua_settop(L, bottom);
            throw;
        }

        return env.CallWithHandler(L, bottom + 1, args.Length, resultCount);
    }

    public TResult Invoke<TResult>()
    {
        nint L = Begin(2);
        return Finish<TResult>(L, 0);
    }

    public TResult Invoke<T1, TResult>(T1 arg1)
    {
        nint L = Begin(3);
        LuaValue<T1>.Push(Env, L, arg1);
        return Finish<TResult>(L, 1);
    }

    public TResult Invoke<T1, T2, TResult>(T1 arg1, T2 arg2)
    {
        nint L = Begin(4);
        LuaValue<T1>.Push(Env, L, arg1);
        LuaValue<T2>.Push(Env, L, arg2);
        return Finish<TResult>(L, 2);
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 arg1, T2 arg2, T3 arg3)
    {
        nint L = Begin(5);
        LuaValue<T1>.Push(Env, L, arg1);
        LuaValue<T2>.Push(Env, L, arg2);
        LuaValue<T3>.Push(Env, L, arg3);
        return Finish<TResult>(L, 3);
    }

    /// <summary>The body of delegates made from Lua functions: boxed arguments, first result converted.</summary>
    internal object? CallForDelegate(object?[] args, Type? resultType)
    {
        // Only the result the delegate returns is converted; the others would only be handles left to the finalizer.
        object?[] results = Call(args, resultType is null ? 0 : 1);
        if (resultType is null)
        {
            return null;
        }

        LuaEnv env = Env;
        nint L = env.CurrentState;
        LuaEnv.EnsureStack(L, 1);
        LuaPush.PushObject(env, L, results.Length > 0 ? results[0] : null);
        try
        {
            return Converters.DynamicReader(resultType)(env, L, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException($"result of Lua function: {e.Expected} expected, got {e.Got}");
        }
        finally
        {
            lua_pop(L, 1);
        }
    }

    /// <summary>Pushes message handler and function; the arguments follow.</summary>
    private nint Begin(int slots)
    {
        LuaEnv env = Env;
        env.CheckUsable();
        nint L = env.CurrentState;
        LuaEnv.EnsureStack(L, slots + 1);
        env.PushMessageHandler(L);
        PushOnto(env, L);
        return L;
    }

    private TResult Finish<TResult>(nint L, int argumentCount)
    {
        int handler = lua_gettop(L) - argumentCount - 1;
        Env.RunningCalls++;
        int status = lua_pcallk(L, argumentCount, 1, handler, 0, 0);
        Env.RunningCalls--;
        try
        {
            if (status != LUA_OK)
            {
                throw LuaEnv.ErrorAt(L, -1);
            }

            return LuaValue<TResult>.Read(Env, L, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException($"result of Lua function: {e.Expected} expected, got {e.Got}");
        }
        finally
        {
            lua_settop(L, handler - 1);
        }
    }
}
