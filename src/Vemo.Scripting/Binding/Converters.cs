using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vemo.Scripting.Binding;

/// <summary>Chooses, per .NET type, the <see cref="LuaArgs"/> reader and <see cref="LuaPush"/> pusher a compiled call uses.</summary>
internal static class Converters
{
    private static readonly ConcurrentDictionary<Type, Func<LuaEnv, nint, int, object?>> s_dynamicReaders = new();
    private static readonly ConcurrentDictionary<Type, Action<LuaEnv, nint, object?>> s_dynamicPushers = new();

    /// <summary>True when values of <paramref name="type"/> can cross the boundary at all.</summary>
    public static bool IsSupported(Type type)
    {
        if (type.IsByRef)
        {
            type = type.GetElementType()!;
        }

        return !type.IsPointer && !type.IsByRefLike && !type.ContainsGenericParameters && !type.IsFunctionPointer &&
               type != typeof(void) && type != typeof(TypedReference);
    }

    public static Expression Read(Type type, Expression env, Expression L, Expression index)
    {
        Expression read = Expression.Call(ReaderMethod(type), env, L, index);
        return read.Type == type ? read : Expression.Convert(read, type);
    }

    /// <summary>
    /// The element type when a table's sequence converts to <paramref name="type"/> through a new list: a
    /// <see cref="List{T}"/> or a collection interface a list implements (IReadOnlyList, IList, IEnumerable, ...).
    /// </summary>
    public static Type? ListElement(Type type)
    {
        if (!type.IsGenericType || type.GetGenericArguments() is not [Type element])
        {
            return null;
        }

        Type definition = type.GetGenericTypeDefinition();
        bool listLike = definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(ICollection<>) ||
                        definition == typeof(IEnumerable<>) || definition == typeof(IReadOnlyList<>) || definition == typeof(IReadOnlyCollection<>);
        return listLike ? element : null;
    }

    /// <summary>The key and value types when a table converts to <paramref name="type"/> through a new dictionary.</summary>
    public static (Type Key, Type Value)? DictionaryTypes(Type type)
    {
        if (!type.IsGenericType || type.GetGenericArguments() is not [Type key, Type value])
        {
            return null;
        }

        Type definition = type.GetGenericTypeDefinition();
        bool dictionaryLike = definition == typeof(Dictionary<,>) || definition == typeof(IDictionary<,>) ||
                              definition == typeof(IReadOnlyDictionary<,>);
        return dictionaryLike ? (key, value) : null;
    }

    /// <summary>True when a Lua table converts to <paramref name="type"/>: an array, a list or a dictionary.</summary>
    public static bool TakesTable(Type type) =>
        (type.IsArray && type.GetArrayRank() == 1) || ListElement(type) is not null || DictionaryTypes(type) is not null;

    public static MethodInfo ReaderMethod(Type type)
    {
        if (type.IsEnum)
        {
            return Generic(nameof(LuaArgs.ReadEnum), type);
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return Method(nameof(LuaArgs.ReadBoolean));
            case TypeCode.SByte: return Method(nameof(LuaArgs.ReadSByte));
            case TypeCode.Byte: return Method(nameof(LuaArgs.ReadByte));
            case TypeCode.Int16: return Method(nameof(LuaArgs.ReadInt16));
            case TypeCode.UInt16: return Method(nameof(LuaArgs.ReadUInt16));
            case TypeCode.Int32: return Method(nameof(LuaArgs.ReadInt32));
            case TypeCode.UInt32: return Method(nameof(LuaArgs.ReadUInt32));
            case TypeCode.Int64: return Method(nameof(LuaArgs.ReadInt64));
            case TypeCode.UInt64: return Method(nameof(LuaArgs.ReadUInt64));
            case TypeCode.Single: return Method(nameof(LuaArgs.ReadSingle));
            case TypeCode.Double: return Method(nameof(LuaArgs.ReadDouble));
            case TypeCode.Decimal: return Method(nameof(LuaArgs.ReadDecimal));
            case TypeCode.Char: return Method(nameof(LuaArgs.ReadChar));
            case TypeCode.String: return Method(nameof(LuaArgs.ReadString));
        }

        if (type == typeof(byte[]))
        {
            return Method(nameof(LuaArgs.ReadBytes));
        }

        if (type == typeof(object))
        {
            return Method(nameof(LuaArgs.ReadObject));
        }

        if (type == typeof(Type))
        {
            return Method(nameof(LuaArgs.ReadType));
        }

        if (type == typeof(LuaFunction))
        {
            return Method(nameof(LuaArgs.ReadFunction));
        }

        if (type == typeof(LuaTable))
        {
            return Method(nameof(LuaArgs.ReadTable));
        }

        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return Generic(nameof(LuaArgs.ReadNullable), underlying);
        }

        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            return Generic(nameof(LuaArgs.ReadDelegate), type);
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return Generic(nameof(LuaArgs.ReadArray), type.GetElementType()!);
        }

        if (ListElement(type) is { } element)
        {
            return typeof(LuaArgs).GetMethod(nameof(LuaArgs.ReadList))!.MakeGenericMethod(type, element);
        }

        if (DictionaryTypes(type) is var (key, value))
        {
            return typeof(LuaArgs).GetMethod(nameof(LuaArgs.ReadDictionary))!.MakeGenericMethod(type, key, value);
        }

        return Generic(type.IsValueType ? nameof(LuaArgs.ReadStruct) : nameof(LuaArgs.ReadClass), type);
    }

    public static Expression Push(Type type, Expression env, Expression L, Expression value)
    {
        if (type.IsEnum)
        {
            return Expression.Call(typeof(LuaPush).GetMethod(nameof(LuaPush.PushEnum))!.MakeGenericMethod(type), env, L, value);
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                return Expression.Call(PushMethod(nameof(LuaPush.PushBoolean)), env, L, value);
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.Char:
                return Expression.Call(PushMethod(nameof(LuaPush.PushInt64)), env, L, Expression.Convert(value, typeof(long)));
            case TypeCode.UInt64:
                return Expression.Call(PushMethod(nameof(LuaPush.PushUInt64)), env, L, value);
            case TypeCode.Single:
            case TypeCode.Double:
                return Expression.Call(PushMethod(nameof(LuaPush.PushDouble)), env, L, Expression.Convert(value, typeof(double)));
            case TypeCode.Decimal:
                return Expression.Call(PushMethod(nameof(LuaPush.PushDecimal)), env, L, value);
            case TypeCode.String:
                return Expression.Call(PushMethod(nameof(LuaPush.PushString)), env, L, value);
        }

        if (type == typeof(byte[]))
        {
            return Expression.Call(PushMethod(nameof(LuaPush.PushBytes)), env, L, value);
        }

        if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
        {
            return Expression.Call(typeof(LuaPush).GetMethod(nameof(LuaPush.PushStruct))!.MakeGenericMethod(type), env, L, value);
        }

        return Expression.Call(PushMethod(nameof(LuaPush.PushObject)), env, L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>A reader returning the value boxed, for paths that only know the type at run time.</summary>
    public static Func<LuaEnv, nint, int, object?> DynamicReader(Type type) =>
        s_dynamicReaders.GetOrAdd(type, static t =>
        {
            var env = Expression.Parameter(typeof(LuaEnv), "env");
            var L = Expression.Parameter(typeof(nint), "L");
            var index = Expression.Parameter(typeof(int), "index");
            Expression body = Expression.Convert(Read(t, env, L, index), typeof(object));
            return Expression.Lambda<Func<LuaEnv, nint, int, object?>>(body, env, L, index).Compile();
        });

    /// <summary>A pusher taking the value boxed, for paths that only know the type at run time.</summary>
    public static Action<LuaEnv, nint, object?> DynamicPusher(Type type) =>
        s_dynamicPushers.GetOrAdd(type, static t =>
        {
            var env = Expression.Parameter(typeof(LuaEnv), "env");
            var L = Expression.Parameter(typeof(nint), "L");
            var value = Expression.Parameter(typeof(object), "value");
            Expression body = Push(t, env, L, Expression.Convert(value, t));
            return Expression.Lambda<Action<LuaEnv, nint, object?>>(body, env, L, value).Compile();
        });

    private static MethodInfo Method(string name) => typeof(LuaArgs).GetMethod(name)!;

    private static MethodInfo Generic(string name, Type type) => typeof(LuaArgs).GetMethod(name)!.MakeGenericMethod(type);

    private static MethodInfo PushMethod(string name) => typeof(LuaPush).GetMethod(name)!;
}
