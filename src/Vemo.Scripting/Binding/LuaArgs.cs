/*
 * Turns Lua stack slots into typed .NET values for compiled invokers. A reader tests the slot's
 * Lua type or asks Lua to convert it, and on failure throws a LuaArgumentException; during a call
 * from Lua, NativeEntries.Dispatch catches it before control returns to the script. The narrow
 * integer readers share Ranged, while ReadNullable and ReadParams go back through LuaValue.Read
 * for the inner type. Where a nil or absent slot is allowed, the test is type <= LUA_TNIL, because
 * LUA_TNONE is -1 and LUA_TNIL is 0.
 */
using System.Runtime.CompilerServices;
using System.Text;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Binding;

/// <summary>
/// Reads one stack slot as a .NET value, checked; compiled invokers call these directly. Every reader has the
/// same shape (env, L, index) so the invoker compiler can pick one per parameter type.
/// </summary>
internal static unsafe partial class LuaArgs
{
    public static bool ReadBoolean(LuaEnv env, nint L, int i)
    {
        // lua_toboolean counts everything but nil and false as true, so the type is tested first;
        // 0, "yes" and nil are refused rather than converted.
        if (lua_type(L, i) == LUA_TBOOLEAN)
        {
            return lua_toboolean(L, i) != 0;
        }

        throw Mismatch(env, L, i, typeof(bool));
    }

    public static long ReadInt64(LuaEnv env, nint L, int i)
    {
        int ok;
        // lua_tointegerx also takes floats and strings with an exact integer value: 3.0 and "10"
        // give 3 and 10, while 3.5 sets ok to 0.
        long value = lua_tointegerx(L, i, &ok);
        if (ok != 0)
        {
            return value;
        }

        throw NotInteger(env, L, i, typeof(long));
    }

    public static int ReadInt32(LuaEnv env, nint L, int i)
    {
        int ok;
        long value = lua_tointegerx(L, i, &ok);
        // The range is tested on the long, before the cast could drop high bits: 2147483648 is
        // refused instead of becoming -2147483648.
        if (ok != 0 && value >= int.MinValue && value <= int.MaxValue)
        {
            return (int)value;
        }

        throw NotInteger(env, L, i, typeof(int));
    }

    /// <summary>
    /// The cast loses nothing, because Ranged has already refused values outside the bounds passed
    /// to it.
    /// </summary>
    public static uint ReadUInt32(LuaEnv env, nint L, int i) => (uint)Ranged(env, L, i, uint.MinValue, uint.MaxValue, typeof(uint));

    public static short ReadInt16(LuaEnv env, nint L, int i) => (short)Ranged(env, L, i, short.MinValue, short.MaxValue, typeof(short));

    public static ushort ReadUInt16(LuaEnv env, nint L, int i) => (ushort)Ranged(env, L, i, ushort.MinValue, ushort.MaxValue, typeof(ushort));

    public static sbyte ReadSByte(LuaEnv env, nint L, int i) => (sbyte)Ranged(env, L, i, sbyte.MinValue, sbyte.MaxValue, typeof(sbyte));

    public static byte ReadByte(LuaEnv env, nint L, int i) => (byte)Ranged(env, L, i, byte.MinValue, byte.MaxValue, typeof(byte));

    public static ulong ReadUInt64(LuaEnv env, nint L, int i)
    {
        int ok;
        long value = lua_tointegerx(L, i, &ok);
        // A negative integer fails this test and the float test below, so -1 ends in NotInteger.
        if (ok != 0 && value >= 0)
        {
            return (ulong)value;
        }

        // Integers above long.MaxValue arrive as floats.
        double d = lua_tonumberx(L, i, &ok);
        // The bound is 2^64 and exclusive, because ulong.MaxValue itself has no exact double.
        // 9223372036854775808.0 (2^63) passes; 0.5 fails the Floor test.
        if (ok != 0 && d >= 0 && d < 18446744073709551616.0 && Math.Floor(d) == d)
        {
            return (ulong)d;
        }

        throw NotInteger(env, L, i, typeof(ulong));
    }

    public static char ReadChar(LuaEnv env, nint L, int i)
    {
        // The string case comes first, so "7" gives the character '7' and not code 7. Length
        // counts UTF-16 units, so a character that needs a surrogate pair has length 2 and is
        // refused.
        if (lua_type(L, i) == LUA_TSTRING)
        {
            string s = ReadStringCore(L, i);
            if (s.Length == 1)
            {
                return s[0];
            }

            throw new LuaArgumentException(i, Expected(env, typeof(char)), $"a string of length {s.Length}");
        }

        // A number is taken as a character code, 65 giving 'A'; this matches LuaPush.PushObject,
        // which pushes a char as an integer.
        return (char)Ranged(env, L, i, char.MinValue, char.MaxValue, typeof(char));
    }

    public static double ReadDouble(LuaEnv env, nint L, int i)
    {
        int ok;
        double value = lua_tonumberx(L, i, &ok);
        if (ok != 0)
        {
            return value;
        }

        throw Mismatch(env, L, i, typeof(double));
    }

    public static float ReadSingle(LuaEnv env, nint L, int i)
    {
        double value = ReadDouble(env, L, i);
        // Only finite values are range-checked, so infinities and NaN pass through as their float
        // equivalents, while 1e300 is refused rather than turned into infinity.
        if (double.IsFinite(value) && Math.Abs(value) > float.MaxValue)
        {
            throw new LuaArgumentException(i, Expected(env, typeof(float)), $"{Got(env, L, i)} (out of range)");
        }

        return (float)value;
    }

    public static decimal ReadDecimal(LuaEnv env, nint L, int i)
    {
        // Lua integers go through long to stay exact; through a double, those beyond 2^53 could be
        // rounded. Floats and numeric strings take the path below.
        if (lua_isinteger(L, i) != 0)
        {
            return ReadInt64(env, L, i);
        }

        double value = ReadDouble(env, L, i);
        try
        {
            // This cast throws OverflowException for NaN, infinities and magnitudes beyond
            // decimal's range; the catch turns that into an argument error carrying the stack
            // index.
            return (decimal)value;
        }
        catch (OverflowException)
        {
            throw new LuaArgumentException(i, Expected(env, typeof(decimal)), $"{Got(env, L, i)} (out of range)");
        }
    }

    public static string? ReadString(LuaEnv env, nint L, int i)
    {
        int type = lua_type(L, i);
        // Numbers are accepted because Lua converts them to text, so 12 reads as "12". Booleans
        // and tables are refused.
        if (type == LUA_TSTRING || type == LUA_TNUMBER)
        {
            return ReadStringCore(L, i);
        }

        if (type <= LUA_TNIL)
        {
            return null;
        }

        throw Mismatch(env, L, i, typeof(string));
    }

    public static byte[]? ReadBytes(LuaEnv env, nint L, int i)
    {
        int type = lua_type(L, i);
        if (type == LUA_TSTRING)
        {
            nuint length;
            byte* p = lua_tolstring(L, i, &length);
            // The bytes are copied because p points into memory owned by Lua, which may be
            // released once the string leaves the stack.
            return new ReadOnlySpan<byte>(p, checked((int)length)).ToArray();
        }

        if (type <= LUA_TNIL)
        {
            return null;
        }

        // A byte array held by a userdata is returned without copying, so writes to it are seen by
        // other holders of that array.
        if (type == LUA_TUSERDATA && env.ObjectAt(L, i) is byte[] bytes)
        {
            return bytes;
        }

        throw Mismatch(env, L, i, typeof(byte[]));
    }

    public static object? ReadObject(LuaEnv env, nint L, int i) => env.ToValue(L, i);

    public static Type? ReadType(LuaEnv env, nint L, int i)
    {
        int type = lua_type(L, i);
        if (type <= LUA_TNIL)
        {
            return null;
        }

        // A type can come as its type table or as a userdata holding a Type. A table that stands
        // for no type gives null here and ends in Mismatch.
        Type? value = type == LUA_TTABLE ? env.TypeOfTable(L, i) : env.ObjectAt(L, i) as Type;
        return value ?? throw Mismatch(env, L, i, typeof(Type));
    }

    public static LuaFunction? ReadFunction(LuaEnv env, nint L, int i)
    {
        int type = lua_type(L, i);
        if (type == LUA_TFUNCTION)
        {
            return new LuaFunction(env, env.ReferenceAt(L, i));
        }

        if (type <= LUA_TNIL)
        {
            return null;
        }

        throw Mismatch(env, L, i, typeof(LuaFunction));
    }

    public static LuaTable? ReadTable(LuaEnv env, nint L, int i)
    {
        int type = lua_type(L, i);
        if (type == LUA_TTABLE)
        {
            return new LuaTable(env, env.ReferenceAt(L, i));
        }

        if (type <= LUA_TNIL)
        {
            return null;
        }

        throw Mismatch(env, L, i, typeof(LuaTable));
    }

    public static T ReadEnum<T>(LuaEnv env, nint L, int i)
        where T : struct, Enum
    {
        int type = lua_type(L, i);
        // A number without an exact integer value, such as 2.5, leaves this branch and reaches
        // Mismatch. Names are matched with case, and Enum.TryParse also takes comma-separated
        // names and digits in a string.
        if (type == LUA_TNUMBER)
        {
            int ok;
            long value = lua_tointegerx(L, i, &ok);
            if (ok != 0)
            {
                return EnumFromInt64<T>(value);
            }
        }
        else if (type == LUA_TSTRING && Enum.TryParse(ReadStringCore(L, i), ignoreCase: false, out T named))
        {
            return named;
        }

        throw Mismatch(env, L, i, typeof(T));
    }

    public static T? ReadNullable<T>(LuaEnv env, nint L, int i)
        where T : struct
    {
        // Nil is handled before the inner reader runs, since readers such as ReadInt32 would throw
        // on it.
        return lua_type(L, i) <= LUA_TNIL ? null : LuaValue<T>.Read(env, L, i);
    }

    public static T? ReadClass<T>(LuaEnv env, nint L, int i)
        where T : class
    {
        int type = lua_type(L, i);
        if (type == LUA_TUSERDATA && env.ObjectAt(L, i) is T value)
        {
            return value;
        }

        if (type <= LUA_TNIL)
        {
            return null;
        }

        throw Mismatch(env, L, i, typeof(T));
    }

    public static T ReadStruct<T>(LuaEnv env, nint L, int i)
        where T : struct
    {
        // The pattern match unboxes into a copy, so changes to the result don't reach the struct
        // held for the userdata; ReadBoxed is for that.
        if (env.ObjectAt(L, i) is T value)
        {
            return value;
        }

        throw Mismatch(env, L, i, typeof(T));
    }

    /// <summary>The boxed struct behind a userdata, so instance members can change it in place.</summary>
    public static object ReadBoxed(LuaEnv env, nint L, int i, Type type)
    {
        object? value = env.ObjectAt(L, i);
        // The type must be exactly equal, so a box of a different struct type is refused here,
        // before any caller changes it in place.
        if (value is not null && value.GetType() == type)
        {
            return value;
        }

        throw Mismatch(env, L, i, type);
    }

    public static T? ReadDelegate<T>(LuaEnv env, nint L, int i)
        where T : Delegate
    {
        int type = lua_type(L, i);
        if (type == LUA_TFUNCTION)
        {
            // The Lua function is wrapped in a LuaFunction, and DelegateFactory builds a delegate
            // of exactly type T around it, which makes the cast valid.
            return (T)DelegateFactory.Create(typeof(T), new LuaFunction(env, env.ReferenceAt(L, i)));
        }

        if (type <= LUA_TNIL)
        {
            return null;
        }

        if (type == LUA_TUSERDATA && env.ObjectAt(L, i) is T value)
        {
            return value;
        }

        throw Mismatch(env, L, i, typeof(T));
    }

    /// <summary>The trailing arguments from <paramref name="first"/> to <paramref name="top"/> as a params array.</summary>
    public static T[] ReadParams<T>(LuaEnv env, nint L, int first, int top)
    {
        // A single userdata holding a T[] is passed on as the whole array, as C# does for params;
        // the array is shared, not copied.
        if (first == top && lua_type(L, first) == LUA_TUSERDATA && env.ObjectAt(L, first) is T[] passed)
        {
            return passed;
        }

        // With first 3 and top 5 the count is 3. With no trailing arguments top is 2, the count is
        // 0 and the result is an empty array.
        int count = Math.Max(0, top - first + 1);
        var result = new T[count];
        for (int k = 0; k < count; k++)
        {
            result[k] = LuaValue<T>.Read(env, L, first + k);
        }

        return result;
    }

    /// <summary>The userdata at <paramref name="i"/> as the instance a method runs on.</summary>
    public static T ReadSelf<T>(LuaEnv env, nint L, int i)
        where T : class
    {
        // Unlike ReadClass there is no nil case: a method needs an instance, so a slot without a T
        // ends in Mismatch.
        if (env.ObjectAt(L, i) is T value)
        {
            return value;
        }

        throw Mismatch(env, L, i, typeof(T));
    }

    /// <summary>Converts without boxing, by the enum's storage size.</summary>
    public static T EnumFromInt64<T>(long value)
        where T : struct, Enum
    {
        // Unsafe.BitCast needs source and target of equal size, so the switch picks the integer as
        // wide as the enum's storage.
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<byte, T>((byte)value),
            2 => Unsafe.BitCast<short, T>((short)value),
            4 => Unsafe.BitCast<int, T>((int)value),
            _ => Unsafe.BitCast<long, T>(value),
        };
    }

    public static string ReadStringCore(nint L, int i)
    {
        nuint length;
        // For a number lua_tolstring changes the slot itself into a string, so a later lua_type on
        // it reports LUA_TSTRING. The explicit length keeps embedded zero bytes.
        byte* p = lua_tolstring(L, i, &length);
        return Encoding.UTF8.GetString(p, checked((int)length));
    }

    private static long Ranged(LuaEnv env, nint L, int i, long min, long max, Type type)
    {
        int ok;
        long value = lua_tointegerx(L, i, &ok);
        if (ok != 0 && value >= min && value <= max)
        {
            return value;
        }

        throw NotInteger(env, L, i, type);
    }

    private static LuaArgumentException NotInteger(LuaEnv env, nint L, int i, Type type)
    {
        string got = Got(env, L, i);
        // Only real numbers get a reason added: for ReadByte, 300 gives "(out of range)" and 2.5
        // gives "(no integer representation)"; a string or nil is just described.
        if (lua_type(L, i) == LUA_TNUMBER)
        {
            got += lua_isinteger(L, i) != 0 ? " (out of range)" : " (no integer representation)";
        }

        return new LuaArgumentException(i, Expected(env, type), got);
    }

    /// <summary>
    /// Returns the exception so that callers write the throw themselves and the compiler sees the
    /// path end. The raw stack index is stored; LuaArgumentException.Describe later subtracts the
    /// offset, so index 3 with offset 1 is reported as argument 2.
    /// </summary>
    public static LuaArgumentException Mismatch(LuaEnv env, nint L, int i, Type type) =>
        new(i, Expected(env, type), Got(env, L, i));

    public static string Expected(LuaEnv env, Type type) => env.DescribeType(type);

    public static string Got(LuaEnv env, nint L, int i) => env.DescribeValue(L, i);
}
