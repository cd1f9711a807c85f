/*
 * Converts .NET values to Lua values and leaves the result on top of the stack of L. Typed methods
 * serve callers that know the static type; PushObject picks by runtime type and reuses several of
 * them. Null becomes nil, numbers and enums become Lua numbers, text and byte arrays become Lua
 * strings, and values without a Lua form are handed to the env as userdata.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Binding;

/// <summary>Pushes one .NET value; compiled invokers call the typed ones, everything else goes through <see cref="PushObject"/>.</summary>
internal static unsafe class LuaPush
{
    private const int StackStringBytes = 512;

    public static void PushBoolean(LuaEnv env, nint L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    public static void PushInt64(LuaEnv env, nint L, long value) => lua_pushinteger(L, value);

    public static void PushUInt64(LuaEnv env, nint L, ulong value)
    {
        // Lua integers are signed 64-bit, so larger values go as floats, rounded to what a double
        // can hold; 2^63 stays exact. LuaArgs.ReadUInt64 accepts both forms.
        if (value <= long.MaxValue)
        {
            lua_pushinteger(L, (long)value);
        }
        else
        {
            lua_pushnumber(L, value);
        }
    }

    public static void PushDouble(LuaEnv env, nint L, double value) => lua_pushnumber(L, value);

    public static void PushDecimal(LuaEnv env, nint L, decimal value)
    {
        // The range test guards the cast, which throws on overflow. 5.00 is pushed as integer 5,
        // while 2.5 and 1e20 become floats.
        if (decimal.IsInteger(value) && value >= long.MinValue && value <= long.MaxValue)
        {
            lua_pushinteger(L, (long)value);
        }
        else
        {
            lua_pushnumber(L, (double)value);
        }
    }

    public static void PushString(LuaEnv env, nint L, string? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
        }
        else
        {
            PushStringCore(L, value);
        }
    }

    public static void PushBytes(LuaEnv env, nint L, byte[]? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
            return;
        }

        // For an empty array p is null, which is fine because the length is 0 and Lua then pushes
        // an empty string.
        fixed (byte* p = value)
        {
            lua_pushlstring(L, p, (nuint)value.Length);
        }
    }

    public static void PushEnum<T>(LuaEnv env, nint L, T value)
        where T : struct, Enum
    {
        // Unsafe.BitCast reads the enum without boxing but needs an integer of the same size,
        // hence the switch on storage size.
        long raw = Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<T, byte>(value),
            2 => Unsafe.BitCast<T, short>(value),
            4 => Unsafe.BitCast<T, int>(value),
            _ => Unsafe.BitCast<T, long>(value),
        };
        lua_pushinteger(L, raw);
    }

    public static void PushStruct<T>(LuaEnv env, nint L, T value)
        where T : struct
    {
        env.PushUserdata(L, value);
    }

    public static void PushObject(LuaEnv env, nint L, object? value)
    {
        // Nullable values need no case of their own: boxing one gives either null or the plain
        // inner value. Boxed enums don't match the integer cases, so they have a separate one.
        switch (value)
        {
            case null:
                lua_pushnil(L);
                break;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                break;
            case int n:
                lua_pushinteger(L, n);
                break;
            case long n:
                lua_pushinteger(L, n);
                break;
            case double d:
                lua_pushnumber(L, d);
                break;
            case string s:
                PushStringCore(L, s);
                break;
            case byte[] bytes:
                PushBytes(env, L, bytes);
                break;
            case float f:
                lua_pushnumber(L, f);
                break;
            // A char goes as its code, so 'A' becomes 65 and not a string.
            case short or ushort or sbyte or byte or uint or char:
                lua_pushinteger(L, Convert.ToInt64(value));
                break;
            case ulong u:
                PushUInt64(env, L, u);
                break;
            case decimal m:
                PushDecimal(env, L, m);
                break;
            case Enum e:
                // Convert.ToInt64 throws for ulong enum values above long.MaxValue, so those keep
                // their 64 bits and show as negative; ulong.MaxValue becomes -1, which
                // LuaArgs.EnumFromInt64 turns back.
                lua_pushinteger(L, Type.GetTypeCode(e.GetType()) == TypeCode.UInt64 ? unchecked((long)Convert.ToUInt64(e)) : Convert.ToInt64(e));
                break;
            case LuaHandle handle:
                handle.PushOnto(env, L);
                break;
            case Type type:
                env.PushTypeTable(L, type);
                break;
            default:
                env.PushUserdata(L, value);
                break;
        }
    }

    public static void PushStringCore(nint L, string value)
    {
        // The worst case is 3 bytes for each UTF-16 unit plus one spare unit: 169 characters need
        // at most 510 bytes and use the stack, while 170 need 513 and use the pool.
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= StackStringBytes)
        {
            byte* buffer = stackalloc byte[max];
            int length = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)length);
            return;
        }

        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int length = Encoding.UTF8.GetBytes(value, rented);
            fixed (byte* p = rented)
            {
                // Lua copies the bytes during the call, so the buffer can go back to the pool
                // afterwards. The rented array may be longer than asked, so the encoded length is
                // passed.
                lua_pushlstring(L, p, (nuint)length);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
