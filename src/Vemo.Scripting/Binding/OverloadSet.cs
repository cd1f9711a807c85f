/*
 * Chooses between overloads at call time. The constructor wraps each method in a Candidate that
 * knows how many arguments it takes; Invoke asks each one for a Score, which adds up the Match
 * results of the arguments, and runs the best one. Its invoker is compiled when it is first chosen
 * and kept on the candidate. If none fits, NoMatch writes the error text.
 */
using System.Reflection;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Binding;

/// <summary>
/// Several methods (or constructors) under one name: the call goes to the candidate whose parameter count
/// fits and whose parameter types best match the Lua types of the arguments.
/// </summary>
internal sealed class OverloadSet
{
    private readonly Candidate[] _candidates;
    /// <summary>
    /// Stack index of the first argument to be scored; slots below it take no part in the choice.
    /// </summary>
    private readonly int _firstArgument;
    private readonly Type _selfType;

    public OverloadSet(IEnumerable<MethodBase> methods, Type selfType, int firstArgument)
    {
        _selfType = selfType;
        _firstArgument = firstArgument;
        // The order settles ties, because Invoke keeps the earlier of equal scores: fewer required
        // parameters win, and OrderBy is stable, so otherwise the given order decides.
        _candidates = methods.Select(m => new Candidate(m)).OrderBy(c => c.Required).ToArray();
    }

    public int Invoke(LuaEnv env, nint L)
    {
        int top = lua_gettop(L);
        // With the first argument at index 2 and top at 4, three arguments were given.
        int given = top - _firstArgument + 1;
        Candidate? best = null;
        // Starting at -1 means a rejected candidate can't win, while a score of 0, such as a
        // params method called with no arguments, still can.
        int bestScore = -1;
        foreach (Candidate candidate in _candidates)
        {
            int score = candidate.Score(env, L, _firstArgument, given);
            if (score > bestScore)
            {
                best = candidate;
                bestScore = score;
            }
        }

        if (best is null)
        {
            throw new ArgumentException(NoMatch(env, L, top));
        }

        return (best.Invoker ??= InvokerCompiler.ForCall(best.Method, _selfType))(env, L);
    }

    private string NoMatch(LuaEnv env, nint L, int top)
    {
        // Math.Max is needed because Enumerable.Range throws on a negative count, which arises
        // when the stack ends before the first argument.
        IEnumerable<string> given = Enumerable.Range(_firstArgument, Math.Max(0, top - _firstArgument + 1))
            .Select(i => env.DescribeValue(L, i));
        IEnumerable<string> expected = _candidates.Select(c => "(" + string.Join(", ", c.Parameters.Select(p => env.DescribeType(p.Type))) + ")");
        return $"no overload takes ({string.Join(", ", given)}); expected one of {string.Join(", ", expected)}";
    }

    private sealed class Candidate
    {
        public Candidate(MethodBase method)
        {
            Method = method;
            Parameters = method.GetParameters()
                .Where(p => !p.IsOut)
                .Select(p => new Parameter(
                    p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType,
                    p.IsOptional,
                    InvokerCompiler.IsParams(p)))
                .ToArray();
            // For (int a, int b = 0, params string[] rest) Required is 1 and Maximum is
            // int.MaxValue.
            Required = Parameters.Count(p => !p.Optional && !p.IsParams);
            Maximum = Parameters.Any(p => p.IsParams) ? int.MaxValue : Parameters.Length;
        }

        public MethodBase Method { get; }

        public Parameter[] Parameters { get; }

        public int Required { get; }

        public int Maximum { get; }

        public LuaInvoker? Invoker { get; set; }

        /// <summary>-1 when the arguments cannot go to this candidate; otherwise higher is a closer match.</summary>
        public int Score(LuaEnv env, nint L, int first, int given)
        {
            if (given < Required || given > Maximum)
            {
                return -1;
            }

            // An exact count beats filling optional parameters or a params array.
            int score = given == Parameters.Length && Maximum != int.MaxValue ? 1 : 0;
            for (int k = 0; k < given; k++)
            {
                // Arguments past the end stay on the last parameter. For (string, params int[])
                // with four arguments, the last three are each matched against int. Without
                // parameters, Maximum is 0 and the loop doesn't run.
                Parameter p = Parameters[Math.Min(k, Parameters.Length - 1)];
                Type type = p.IsParams && k >= Parameters.Length - 1 ? p.Type.GetElementType()! : p.Type;
                int match = Match(env, L, first + k, type);
                if (match == 0)
                {
                    return -1;
                }

                score += match;
            }

            return score;
        }
    }

    private sealed record Parameter(Type Type, bool Optional, bool IsParams);

    /// <summary>0 = cannot convert, 1 = converts, 2 = natural fit.</summary>
    private static int Match(LuaEnv env, nint L, int index, Type type)
    {
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        // Takes anything, but only as a 1, so an overload with a fitting specific type wins over
        // object.
        if (target == typeof(object))
        {
            return 1;
        }

        switch (lua_type(L, index))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                // Nil fits reference types and nullable structs; target differs from type only
                // when a Nullable was unwrapped.
                return !type.IsValueType || target != type ? 2 : 0;
            case LUA_TBOOLEAN:
                return target == typeof(bool) ? 2 : 0;
            case LUA_TNUMBER:
                bool integer = lua_isinteger(L, index) != 0;
                // Enums are tested first because Type.GetTypeCode reports an enum's underlying
                // type, which would let it match as a plain integer.
                if (target.IsEnum)
                {
                    return integer ? 2 : 0;
                }

                // With int and double overloads, 3 goes to int and 2.5 to double. A float still
                // scores 1 for integer types without a look at its value; the reader later takes
                // 2.0 and refuses 2.5.
                return Type.GetTypeCode(target) switch
                {
                    TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or
                        TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 => integer ? 2 : 1,
                    TypeCode.Single or TypeCode.Double => integer ? 1 : 2,
                    TypeCode.Decimal or TypeCode.Char or TypeCode.String => 1,
                    _ => 0,
                };
            case LUA_TSTRING:
                // Numeric text scores 0 for number types, although the LuaArgs readers would
                // convert it, so "10" can't select an int overload.
                return target == typeof(string) || target == typeof(byte[]) ? 2 : target.IsEnum || target == typeof(char) ? 1 : 0;
            case LUA_TTABLE:
                if (target == typeof(LuaTable))
                {
                    return 2;
                }

                // A table fits a Type parameter only if the env knows it as a type table.
                if (target == typeof(Type))
                {
                    return env.TypeOfTable(L, index) is null ? 0 : 2;
                }

                return Converters.TakesTable(target) ? 1 : 0;
            case LUA_TFUNCTION:
                return target == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(target) ? 2 : 0;
            case LUA_TUSERDATA:
                object? value = env.ObjectAt(L, index);
                if (value is null)
                {
                    return 0;
                }

                // The exact runtime type beats a base class or interface, so the most specific
                // overload is preferred.
                return value.GetType() == target ? 2 : target.IsInstanceOfType(value) ? 1 : 0;
            default:
                return 0;
        }
    }
}
