/*
 * Reinterprets the enum's own storage as an integer of the same width, with signedness worked out
 * once per enum type.
 */
using System.Runtime.CompilerServices;

namespace VemoApp;

/// <summary>Converts enumeration members to and from the integer that travels, without boxing.</summary>
internal static class SprotoEnum<T> where T : struct, Enum
{
    private static readonly bool Unsigned = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) is
        TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64;

    public static long ToInt64(T value)
    {
        // Signedness decides the widening: the byte 0xC8 gives 200 in a byte enum but -56 in an
        // sbyte one. An 8-byte value keeps its bits, so a ulong member above long.MaxValue comes
        // out negative.
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsigned ? Unsafe.As<T, byte>(ref value) : Unsafe.As<T, sbyte>(ref value),
            2 => Unsigned ? Unsafe.As<T, ushort>(ref value) : Unsafe.As<T, short>(ref value),
            4 => Unsigned ? Unsafe.As<T, uint>(ref value) : Unsafe.As<T, int>(ref value),
            _ => Unsafe.As<T, long>(ref value),
        };
    }

    /// <summary>The member whose value is <paramref name="value"/> (truncated to the enumeration's width).</summary>
    public static T FromInt32(int value)
    {
        // Zero-extends for unsigned enums: -1 becomes 4294967295 in a ulong enum. Narrower enums
        // keep just the low bits, so 300 becomes 44 in a byte enum.
        long wide = Unsigned ? (uint)value : value;
        T result = default;
        switch (Unsafe.SizeOf<T>())
        {
            case 1: Unsafe.As<T, byte>(ref result) = (byte)wide; break;
            case 2: Unsafe.As<T, ushort>(ref result) = (ushort)wide; break;
            case 4: Unsafe.As<T, int>(ref result) = (int)wide; break;
            default: Unsafe.As<T, long>(ref result) = wide; break;
        }
        return result;
    }
}
