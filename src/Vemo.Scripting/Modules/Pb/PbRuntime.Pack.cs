using System.Text;
using Google.Protobuf;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Pb;

internal sealed unsafe partial class PbRuntime
{
    // Format letters of pb.pack / pb.unpack and the field types they stand for.
    private static readonly (char Letter, string Type)[] Formats =
    [
        ('v', "varint"), ('d', "fixed32raw"), ('q', "fixed64raw"), ('s', "bytes"), ('b', "bool"), ('f', "float"),
        ('F', "double"), ('i', "int32"), ('j', "sint32"), ('u', "uint32"), ('x', "fixed32"), ('y', "sfixed32"),
        ('I', "int64"), ('J', "sint64"), ('U', "uint64"), ('X', "fixed64"), ('Y', "sfixed64"), ('e', "enum"),
    ];

    /// <summary>pb.typefmt: a type name's format letter, or a letter's type name.</summary>
    private int TypeFormat(nint L)
    {
        var text = Encoding.UTF8.GetString(Bytes(L, 1, "typefmt"));
        var found = text.Length == 1
            ? Formats.FirstOrDefault(f => f.Letter == text[0]).Type
            : Formats.FirstOrDefault(f => f.Type == text || (text == "string" && f.Letter == 's') || (text == "message" && f.Letter == 's')).Letter.ToString();
        if (string.IsNullOrEmpty(found) || found == "\0")
            lua_pushnil(L);
        else
            PushName(L, found);
        return 1;
    }

    /// <summary>pb.pack(fmt, ...): the values written one after another in the wire forms of the format letters.</summary>
    private int Pack(nint L)
    {
        var format = Encoding.ASCII.GetString(Bytes(L, 1, "pack"));
        var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer, leaveOpen: true);
        var argument = 2;
        foreach (var letter in format)
        {
            if (char.IsWhiteSpace(letter))
                continue;
            var index = argument++;
            switch (letter)
            {
                case 'v' or 'e' or 'I': output.WriteInt64(Integer(L, index, "pack")); break;
                case 'i': output.WriteInt32((int)Integer(L, index, "pack")); break;
                case 'u': output.WriteUInt32((uint)Integer(L, index, "pack")); break;
                case 'U': output.WriteUInt64((ulong)Integer(L, index, "pack")); break;
                case 'j': output.WriteSInt32((int)Integer(L, index, "pack")); break;
                case 'J': output.WriteSInt64(Integer(L, index, "pack")); break;
                case 'd' or 'x': output.WriteFixed32((uint)Integer(L, index, "pack")); break;
                case 'q' or 'X': output.WriteFixed64((ulong)Integer(L, index, "pack")); break;
                case 'y': output.WriteSFixed32((int)Integer(L, index, "pack")); break;
                case 'Y': output.WriteSFixed64(Integer(L, index, "pack")); break;
                case 'b': output.WriteBool(lua_toboolean(L, index) != 0); break;
                case 'f': output.WriteFloat((float)Number(L, index, "pack")); break;
                case 'F': output.WriteDouble(Number(L, index, "pack")); break;
                case 's': output.WriteBytes(ByteString.CopyFrom(Bytes(L, index, "pack"))); break;
                default: throw ArgumentError(1, "pack", $"invalid format '{letter}'");
            }
        }
        output.Flush();
        var bytes = buffer.ToArray();
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
        return 1;
    }

    /// <summary>pb.unpack(data, fmt [, init]): the values read by the format letters, then the position after them.</summary>
    private int Unpack(nint L)
    {
        var data = Bytes(L, 1, "unpack");
        var format = Encoding.ASCII.GetString(Bytes(L, 2, "unpack"));
        var start = lua_type(L, 3) is LUA_TNONE or LUA_TNIL ? 1 : Integer(L, 3, "unpack");
        if (start < 1 || start > data.Length + 1)
            throw ArgumentError(3, "unpack", "position out of range");
        var offset = (int)start - 1;
        var input = new CodedInputStream(data, offset, data.Length - offset);
        var count = 0;
        LuaEnv.EnsureStack(L, format.Length + 2);
        try
        {
            foreach (var letter in format)
            {
                if (char.IsWhiteSpace(letter))
                    continue;
                count++;
                switch (letter)
                {
                    case 'v' or 'e' or 'I': lua_pushinteger(L, input.ReadInt64()); break;
                    case 'i': lua_pushinteger(L, input.ReadInt32()); break;
                    case 'u': lua_pushinteger(L, input.ReadUInt32()); break;
                    case 'U': lua_pushinteger(L, (long)input.ReadUInt64()); break;
                    case 'j': lua_pushinteger(L, input.ReadSInt32()); break;
                    case 'J': lua_pushinteger(L, input.ReadSInt64()); break;
                    case 'd' or 'x': lua_pushinteger(L, input.ReadFixed32()); break;
                    case 'q' or 'X': lua_pushinteger(L, (long)input.ReadFixed64()); break;
                    case 'y': lua_pushinteger(L, input.ReadSFixed32()); break;
                    case 'Y': lua_pushinteger(L, input.ReadSFixed64()); break;
                    case 'b': lua_pushboolean(L, input.ReadBool() ? 1 : 0); break;
                    case 'f': lua_pushnumber(L, input.ReadFloat()); break;
                    case 'F': lua_pushnumber(L, input.ReadDouble()); break;
                    case 's':
                        var bytes = input.ReadBytes().ToByteArray();
                        fixed (byte* p = bytes)
                            lua_pushlstring(L, p, (nuint)bytes.Length);
                        break;
                    default: throw ArgumentError(2, "unpack", $"invalid format '{letter}'");
                }
            }
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaScriptError($"invalid wire data: {e.Message}");
        }
        lua_pushinteger(L, PbWire.AbsolutePosition(input, offset) + 1);
        return count + 1;
    }

    /// <summary>pb.tohex: each byte as two hex digits, separated by spaces.</summary>
    private int ToHex(nint L)
    {
        var data = Bytes(L, 1, "tohex");
        PushName(L, string.Join(" ", data.Select(b => b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture))));
        return 1;
    }

    /// <summary>pb.fromhex: the bytes of the hex digit pairs, anything else ignored.</summary>
    private int FromHex(nint L)
    {
        var digits = Encoding.ASCII.GetString(Bytes(L, 1, "fromhex")).Where(Uri.IsHexDigit).ToArray();
        var bytes = Convert.FromHexString(new string(digits, 0, digits.Length & ~1));
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
        return 1;
    }

    private static long Integer(nint L, int index, string function)
    {
        if (lua_type(L, index) != LUA_TNUMBER)
            throw ArgumentError(index, function, $"number expected, got {TypeNameAt(L, index)}");
        int ok;
        var value = lua_tointegerx(L, index, &ok);
        return ok != 0 ? value : throw ArgumentError(index, function, "number has no integer representation");
    }

    private static double Number(nint L, int index, string function)
    {
        if (lua_type(L, index) != LUA_TNUMBER)
            throw ArgumentError(index, function, $"number expected, got {TypeNameAt(L, index)}");
        int ok;
        return lua_tonumberx(L, index, &ok);
    }
}
