using System.Buffers.Binary;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>Byte-order swaps between host order and big-endian (network) order; safe on any thread.</summary>
public static partial class Util
{
    [LuaExposed]
    public static ushort SwapUInt16(ushort value) =>
        BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    /// <summary>The swapped bit pattern read back as signed: 128 becomes -32768.</summary>
    [LuaExposed]
    public static short SwapInt16(short value) =>
        BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    [LuaExposed]
    public static int SwapInt32(int value) =>
        BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    [LuaExposed]
    public static uint SwapUInt32(uint value) =>
        BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    [LuaExposed]
    public static long SwapInt64(long value) =>
        BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    [LuaExposed]
    public static ulong SwapUInt64(ulong value) =>
        BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
}
