/*
 * Builds a table of Lua functions that each read one number, convert it and push one result,
 * keeping no state between calls.
 */
using KeraLua;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>The submodule pb.conv: numbers to and from the integers their wire forms carry.</summary>
internal sealed unsafe partial class PbRuntime
{
    /// <summary>Opener of "pb.conv".</summary>
    public int OpenConv(Lua lua)
    {
        // The sint forms are zigzag: the sign moves to the lowest bit, so small negative numbers
        // stay short on the wire. Encoding -1 gives -2 ^ -1 = 1, and decoding 1 gives 0 ^ -1 = -1;
        // 1 goes to 2 and back. The float and double forms reinterpret the bits rather than round:
        // encode_float(1.0) is 1065353216.
        PushFunctionTable(lua,
        [
            // int32 goes on the wire sign-extended to 64 bits; uint32 as its low 32 bits.
            ("encode_int32", l => Integral(l, "encode_int32", n => (int)n)),
            ("decode_int32", l => Integral(l, "decode_int32", n => (int)n)),
            ("encode_uint32", l => Integral(l, "encode_uint32", n => (uint)n)),
            ("decode_uint32", l => Integral(l, "decode_uint32", n => (uint)n)),
            ("encode_sint32", l => Integral(l, "encode_sint32", n => (uint)(((int)n << 1) ^ ((int)n >> 31)))),
            ("decode_sint32", l => Integral(l, "decode_sint32", n => (int)((uint)n >> 1) ^ -(int)(n & 1))),
            ("encode_sint64", l => Integral(l, "encode_sint64", n => (n << 1) ^ (n >> 63))),
            ("decode_sint64", l => Integral(l, "decode_sint64", n => (long)((ulong)n >> 1) ^ -(n & 1))),
            ("encode_float", l => Integer(l, BitConverter.SingleToUInt32Bits((float)Number(l, 1, "encode_float")))),
            ("decode_float", l => Float(l, BitConverter.UInt32BitsToSingle((uint)Integer(l, 1, "decode_float")))),
            ("encode_double", l => Integer(l, BitConverter.DoubleToInt64Bits(Number(l, 1, "encode_double")))),
            ("decode_double", l => Float(l, BitConverter.Int64BitsToDouble(Integer(l, 1, "decode_double")))),
        ]);
        return 1;
    }

    /// <summary>
    /// The three-argument Integer reads the Lua argument, the two-argument one pushes the result
    /// and returns the count of 1 that Lua expects.
    /// </summary>
    private static int Integral(nint L, string function, Func<long, long> convert) =>
        Integer(L, convert(Integer(L, 1, function)));

    private static int Integer(nint L, long value)
    {
        lua_pushinteger(L, value);
        return 1;
    }

    private static int Float(nint L, double value)
    {
        lua_pushnumber(L, value);
        return 1;
    }
}
