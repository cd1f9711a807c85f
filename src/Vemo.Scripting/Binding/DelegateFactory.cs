using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vemo.Scripting.Binding;

/// <summary>
/// Turns a Lua function into a delegate of any type: the delegate boxes its arguments, calls the function
/// protected and converts the first result to its return type. One factory is compiled per delegate type.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();

    private static readonly MethodInfo s_callForDelegate =
        typeof(LuaFunction).GetMethod(nameof(LuaFunction.CallForDelegate), BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Delegate Create(Type delegateType, LuaFunction function) =>
        s_factories.GetOrAdd(delegateType, Compile)(function);

    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")
            ?? throw new NotSupportedException($"{delegateType} has no Invoke method");
        ParameterInfo[] parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef))
        {
            throw new NotSupportedException($"Lua functions cannot stand for {delegateType.Name}: it has ref or out parameters");
        }

        var function = Expression.Parameter(typeof(LuaFunction), "function");
        ParameterExpression[] arguments = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression boxed = Expression.NewArrayInit(typeof(object), arguments.Select(a => Expression.Convert(a, typeof(object))));
        Type returnType = invoke.ReturnType;
        Expression call = Expression.Call(
            function,
            s_callForDelegate,
            boxed,
            Expression.Constant(returnType == typeof(void) ? null : returnType, typeof(Type)));
        Expression body = returnType == typeof(void) ? call : Expression.Convert(call, returnType);
        LambdaExpression inner = Expression.Lambda(delegateType, body, arguments);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, function).Compile();
    }
}
