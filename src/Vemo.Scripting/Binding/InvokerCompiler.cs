using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Vemo.Scripting.Native;

namespace Vemo.Scripting.Binding;

/// <summary>
/// Builds one <see cref="LuaInvoker"/> per member with expression trees: read each argument with the
/// reader for its type, call, push the result and the out/ref values. Compiled once per member and
/// instance type, shared by every env.
/// </summary>
internal static class InvokerCompiler
{
    private const int MinStackSlots = 16;

    private static readonly ConcurrentDictionary<(MemberInfo Member, Type SelfType, Kind Kind), LuaInvoker> s_cache = new();

    private static readonly MethodInfo s_getTop = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_gettop))!;
    private static readonly MethodInfo s_checkStack = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_checkstack))!;
    private static readonly MethodInfo s_readBoxed = typeof(LuaArgs).GetMethod(nameof(LuaArgs.ReadBoxed))!;
    private static readonly MethodInfo s_readSelf = typeof(LuaArgs).GetMethod(nameof(LuaArgs.ReadSelf))!;
    private static readonly MethodInfo s_readParams = typeof(LuaArgs).GetMethod(nameof(LuaArgs.ReadParams))!;

    private enum Kind
    {
        Call,
        Get,
        Set,
    }

    /// <summary>Values a call leaves: the result (if any) then every out and ref parameter.</summary>
    private static int Results(MethodBase method)
    {
        int results = method is MethodInfo { ReturnType: var r } && r != typeof(void) ? 1 : 0;
        return results + method.GetParameters().Count(p => p.ParameterType.IsByRef && !p.IsIn);
    }

    public static bool IsParams(ParameterInfo p) => p.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>A static method (arguments from 1), instance method (self at 1) or constructor (type table at 1).</summary>
    public static LuaInvoker ForCall(MethodBase method, Type selfType) =>
        s_cache.GetOrAdd((method, selfType, Kind.Call), static key => CompileCall((MethodBase)key.Member, key.SelfType));

    public static LuaInvoker ForGetter(MemberInfo member, Type selfType) =>
        s_cache.GetOrAdd((member, selfType, Kind.Get), static key => CompileAccess(key.Member, key.SelfType, write: false));

    public static LuaInvoker ForSetter(MemberInfo member, Type selfType) =>
        s_cache.GetOrAdd((member, selfType, Kind.Set), static key => CompileAccess(key.Member, key.SelfType, write: true));

    /// <summary>The parameterless construction of a struct that declares no such constructor.</summary>
    public static LuaInvoker ForDefaultStruct(Type type) =>
        s_cache.GetOrAdd((type, type, Kind.Call), static key =>
        {
            var env = Expression.Parameter(typeof(LuaEnv), "env");
            var L = Expression.Parameter(typeof(nint), "L");
            Expression body = Expression.Block(Converters.Push(key.SelfType, env, L, Expression.New(key.SelfType)), Expression.Constant(1));
            return Expression.Lambda<LuaInvoker>(body, env, L).Compile();
        });

    private static LuaInvoker CompileCall(MethodBase method, Type selfType)
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var L = Expression.Parameter(typeof(nint), "L");
        var variables = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterInfo[] parameters = method.GetParameters();

        ParameterExpression? top = null;
        if (parameters.Any(p => p.IsOptional || IsParams(p)))
        {
            top = Expression.Variable(typeof(int), "top");
            variables.Add(top);
            body.Add(Expression.Assign(top, Expression.Call(s_getTop, L)));
        }

        bool isStatic = method.IsStatic;
        bool isConstructor = method is ConstructorInfo;
        Expression? self = isStatic || isConstructor ? null : Self(method.DeclaringType!, selfType, env, L);
        int stackIndex = isStatic ? 1 : 2;

        var arguments = new List<Expression>();
        var byRefs = new List<ParameterExpression>();
        foreach (ParameterInfo p in parameters)
        {
            Type type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.IsOut)
            {
                var slot = Expression.Variable(type, p.Name);
                variables.Add(slot);
                arguments.Add(slot);
                byRefs.Add(slot);
                continue;
            }

            Expression index = Expression.Constant(stackIndex++);
            Expression read;
            if (IsParams(p))
            {
                read = Expression.Call(s_readParams.MakeGenericMethod(type.GetElementType()!), env, L, index, top!);
            }
            else
            {
                read = Converters.Read(type, env, L, index);
                if (read.Type != type)
                {
                    read = Expression.Convert(read, type);
                }

                if (p.IsOptional)
                {
                    read = Expression.Condition(Expression.LessThanOrEqual(index, top!), read, DefaultOf(p, type));
                }
            }

            if (p.ParameterType.IsByRef)
            {
                var slot = Expression.Variable(type, p.Name);
                variables.Add(slot);
                body.Add(Expression.Assign(slot, read));
                arguments.Add(slot);
                if (!p.IsIn)
                {
                    byRefs.Add(slot);
                }
            }
            else
            {
                arguments.Add(read);
            }
        }

        Expression call = method switch
        {
            ConstructorInfo constructor => Expression.New(constructor, arguments),
            MethodInfo m => Expression.Call(self, m, arguments),
            _ => throw new NotSupportedException(method.ToString()),
        };

        int results = Results(method);
        if (results > MinStackSlots)
        {
            body.Add(Expression.Call(s_checkStack, L, Expression.Constant(results)));
        }

        Type returnType = method is MethodInfo info ? info.ReturnType : method.DeclaringType!;
        body.Add(returnType == typeof(void) ? call : Converters.Push(returnType, env, L, call));
        foreach (ParameterExpression slot in byRefs)
        {
            body.Add(Converters.Push(slot.Type, env, L, slot));
        }

        body.Add(Expression.Constant(results + (isConstructor ? 1 : 0)));
        return Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), variables, body), env, L).Compile();
    }

    private static LuaInvoker CompileAccess(MemberInfo member, Type selfType, bool write)
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var L = Expression.Parameter(typeof(nint), "L");
        bool isStatic = member switch
        {
            FieldInfo f => f.IsStatic,
            PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
            _ => throw new NotSupportedException(member.ToString()),
        };
        Expression? target = isStatic ? null : Self(member.DeclaringType!, selfType, env, L);
        MemberExpression access = Expression.MakeMemberAccess(target, member);
        Expression body;
        if (write)
        {
            // Setters run inside __newindex(object or type table, key, value).
            Expression read = Converters.Read(access.Type, env, L, Expression.Constant(3));
            if (read.Type != access.Type)
            {
                read = Expression.Convert(read, access.Type);
            }

            body = Expression.Block(Expression.Assign(access, read), Expression.Constant(0));
        }
        else
        {
            body = Expression.Block(Converters.Push(access.Type, env, L, access), Expression.Constant(1));
        }

        return Expression.Lambda<LuaInvoker>(body, env, L).Compile();
    }

    /// <summary>The instance at stack index 1; a struct is reached through its box so members change it in place.</summary>
    private static Expression Self(Type declaringType, Type selfType, ParameterExpression env, ParameterExpression L)
    {
        if (selfType.IsValueType)
        {
            Expression box = Expression.Call(s_readBoxed, env, L, Expression.Constant(1), Expression.Constant(selfType, typeof(Type)));
            return declaringType.IsValueType ? Expression.Unbox(box, selfType) : Expression.Convert(box, declaringType);
        }

        return Expression.Call(s_readSelf.MakeGenericMethod(selfType), env, L, Expression.Constant(1));
    }

    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        object? value = p.HasDefaultValue ? p.DefaultValue : null;
        if (value is null or DBNull or Missing)
        {
            return Expression.Default(type);
        }

        Expression constant = Expression.Constant(value);
        return constant.Type == type ? constant : Expression.Convert(constant, type);
    }
}
