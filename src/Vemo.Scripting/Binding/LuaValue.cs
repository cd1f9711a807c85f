/*
 * Builds two delegates for each T from the expressions that Converters supplies. The static fields
 * compile them once, when LuaValue for that T is first used, and later calls only invoke them. A T
 * that can't be compiled therefore fails in type initialization.
 */
using System.Linq.Expressions;

namespace Vemo.Scripting.Binding;

/// <summary>Compiled read and push for one static type, so typed host → Lua calls convert without boxing.</summary>
internal static class LuaValue<T>
{
    public static readonly Func<LuaEnv, nint, int, T> Read = CompileRead();

    public static readonly Action<LuaEnv, nint, T> Push = CompilePush();

    private static Func<LuaEnv, nint, int, T> CompileRead()
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var L = Expression.Parameter(typeof(nint), "L");
        var index = Expression.Parameter(typeof(int), "index");
        Expression body = Converters.Read(typeof(T), env, L, index);
        // Func must return exactly T, so an expression of another type needs an explicit
        // conversion before the lambda is built.
        if (body.Type != typeof(T))
        {
            body = Expression.Convert(body, typeof(T));
        }

        return Expression.Lambda<Func<LuaEnv, nint, int, T>>(body, env, L, index).Compile();
    }

    private static Action<LuaEnv, nint, T> CompilePush()
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var L = Expression.Parameter(typeof(nint), "L");
        var value = Expression.Parameter(typeof(T), "value");
        return Expression.Lambda<Action<LuaEnv, nint, T>>(Converters.Push(typeof(T), env, L, value), env, L, value).Compile();
    }
}
