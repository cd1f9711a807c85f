/*
 * Converts between Lua values and protobuf wire bytes under a format string, one letter per value,
 * and offers hex text helpers for looking at such bytes. Packing walks the format once and appends
 * to a single writer. Unpacking walks it against a slice whose cursor each read helper checks and
 * then advances. A string argument gets a temporary slice, while a slice passed from Lua keeps its
 * moved cursor for the next call. Bad arguments and malformed data are thrown as script errors,
 * and a failed unpack first restores the Lua stack and the entered views.
 */
using System.Buffers.Binary;
using System.Text;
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
        // "string" and "message" have no row of their own and share 's', since both are
        // length-delimited on the wire; the way back from 's' gives "bytes".
        var found = text.Length == 1
            ? Formats.FirstOrDefault(f => f.Letter == text[0]).Type
            : Formats.FirstOrDefault(f => f.Type == text || (text == "string" && f.Letter == 's') || (text == "message" && f.Letter == 's')).Letter.ToString();
        // A failed lookup yields the default tuple: a null type name when searching by letter, or
        // the letter '\0' as a one-character string when searching by name. Both become nil.
        if (string.IsNullOrEmpty(found) || found == "\0")
            lua_pushnil(L);
        else
            PushName(L, found);
        return 1;
    }

    /// <summary>pb.pack(fmt, ...): the values written one after another in the wire forms of the format letters.</summary>
    private int Pack(nint L)
    {
        var output = new PbWriter(64);
        PackInto(L, output, 1, "pack");
        PushBytes(L, output.Written);
        return 1;
    }

    /// <summary>
    /// Writes the arguments after the format at <paramref name="formatIndex"/> by its letters: the wire forms
    /// of pb.typefmt's letters, "c" a string's bytes as they are, "(" and ")" around a length-delimited value.
    /// </summary>
    private static void PackInto(nint L, PbWriter output, int formatIndex, string function)
    {
        // Arguments are matched to letters by position, starting right after the format.
        // Whitespace and parentheses take no argument, so "v (s)" uses two.
        var format = Bytes(L, formatIndex, function);
        var argument = formatIndex + 1;
        // Holds the mark of each open '(' until its ')' arrives. The last one opened is closed
        // first, so in "(v(s))" the inner length is completed before the outer one that contains
        // it.
        var nested = new Stack<int>();
        foreach (var b in format)
        {
            var letter = (char)b;
            if (char.IsWhiteSpace(letter))
                continue;
            switch (letter)
            {
                case '(':
                    nested.Push(output.BeginLength());
                    continue;
                case ')':
                    if (nested.Count == 0)
                        throw ArgumentError(formatIndex, function, "unmatched ')' in format");
                    output.EndLength(nested.Pop());
                    continue;
                case '@' or '*' or '+':
                    throw ArgumentError(formatIndex, function, $"format '{letter}' moves a read cursor and only unpacks");
            }
            var index = argument++;
            switch (letter)
            {
                case 'v' or 'e' or 'I': output.WriteInt64(Integer(L, index, function)); break;
                // The cast keeps the low 32 bits, so an argument of 4294967295 is written as -1.
                // The other 32-bit letters narrow in the same way.
                case 'i': output.WriteInt32((int)Integer(L, index, function)); break;
                case 'u': output.WriteUInt32((uint)Integer(L, index, function)); break;
                case 'U': output.WriteUInt64((ulong)Integer(L, index, function)); break;
                case 'j': output.WriteSInt32((int)Integer(L, index, function)); break;
                case 'J': output.WriteSInt64(Integer(L, index, function)); break;
                case 'd' or 'x': output.WriteFixed32((uint)Integer(L, index, function)); break;
                case 'q' or 'X': output.WriteFixed64((ulong)Integer(L, index, function)); break;
                case 'y': output.WriteSFixed32((int)Integer(L, index, function)); break;
                case 'Y': output.WriteSFixed64(Integer(L, index, function)); break;
                // Lua truthiness decides, with no type check: 0 and "" count as true, and only
                // false, nil or a missing argument count as false.
                case 'b': output.WriteBool(lua_toboolean(L, index) != 0); break;
                case 'f': output.WriteFloat((float)Number(L, index, function)); break;
                case 'F': output.WriteDouble(Number(L, index, function)); break;
                case 's': output.WriteBytes(Bytes(L, index, function)); break;
                case 'c': output.WriteRaw(Bytes(L, index, function)); break;
                default: throw ArgumentError(formatIndex, function, $"invalid format '{letter}'");
            }
        }
        // An open '(' still lacks its final length, so the output would be incomplete; throwing
        // here keeps the caller from pushing it.
        if (nested.Count > 0)
            throw ArgumentError(formatIndex, function, "unmatched '(' in format");
    }

    /// <summary>
    /// pb.unpack(data, fmt, ...): the values read by the format letters; on a string, then the position after
    /// them. A slice is read from its cursor, which moves on.
    /// </summary>
    private int Unpack(nint L)
    {
        // The slice's own cursor moves, so only the values are returned; Lua can ask for the
        // position with "@".
        if (_slices.At(L, 1) is { } slice)
            return UnpackFrom(L, slice, 2, "unpack");
        var data = Bytes(L, 1, "unpack");
        var view = new PbSlice();
        view.Reset(data, 0, data.Length);
        var count = UnpackFrom(L, view, 2, "unpack");
        LuaEnv.EnsureStack(L, 1);
        // The position is zero-based here and one-based in Lua. After one single-byte varint it is
        // 1, and the script gets 2, the index of the next unread byte.
        lua_pushinteger(L, view.Position + 1);
        return count + 1;
    }

    /// <summary>
    /// Reads values from <paramref name="slice"/> by the format at <paramref name="formatIndex"/>, pushing each;
    /// returns how many. Besides pb.typefmt's letters: "c" reads as many bytes as its argument says, "@" gives
    /// the cursor's position, "*" sets it and "+" moves it by its argument, "(" enters a length-delimited value
    /// and ")" leaves it. Positions count from 1 at the data's start.
    /// </summary>
    private static int UnpackFrom(nint L, PbSlice slice, int formatIndex, string function)
    {
        var format = Bytes(L, formatIndex, function);
        var argument = formatIndex + 1;
        var count = 0;
        var entered = 0;
        // The stack height before any value is pushed, to which the catch block returns.
        var top = lua_gettop(L);
        try
        {
            foreach (var b in format)
            {
                var letter = (char)b;
                if (char.IsWhiteSpace(letter))
                    continue;
                LuaEnv.EnsureStack(L, 2);
                switch (letter)
                {
                    case '(':
                        var length = ReadLength(slice);
                        // ReadLength has already moved the cursor past the prefix, so Position is
                        // the first content byte. The length was checked against the enclosing
                        // view, so the nested view cannot reach beyond it.
                        slice.Enter(slice.Position, slice.Position + length, slice.Position + length);
                        entered++;
                        continue;
                    case ')':
                        if (entered == 0)
                            throw ArgumentError(formatIndex, function, "unmatched ')' in format");
                        slice.Leave(1);
                        entered--;
                        continue;
                    case '*' or '+':
                        var index = argument++;
                        // "*" turns a one-based position into a zero-based one, so 1 becomes 0.
                        // "+" adds to the current position, so -2 at position 5 gives 3. The sum
                        // stays a long until the range check, which makes the later cast to int
                        // lossless.
                        var target = Integer(L, index, function) + (letter == '+' ? slice.Position : -1);
                        // The bounds are those of the view currently entered, so inside
                        // parentheses the cursor cannot leave the nested value. End itself is
                        // allowed and means that nothing is left to read.
                        if (target < slice.Start || target > slice.End)
                            throw ArgumentError(index, function, "position out of range");
                        slice.Position = (int)target;
                        continue;
                }
                // Only letters that push exactly one value get here; the cursor letters above have
                // continued. The count therefore equals the number of Lua results.
                count++;
                switch (letter)
                {
                    // Lua integers are signed 64-bit, so the bits are reinterpreted: an unsigned
                    // value of 2^63 or more shows as negative, for 'U' as well.
                    case 'v' or 'e' or 'I': lua_pushinteger(L, (long)ReadVarint(slice)); break;
                    // A negative int32 travels as a sign-extended 64-bit varint; keeping the low
                    // 32 bits gives the negative number back.
                    case 'i': lua_pushinteger(L, (int)ReadVarint(slice)); break;
                    case 'u': lua_pushinteger(L, (uint)ReadVarint(slice)); break;
                    case 'U': lua_pushinteger(L, (long)ReadVarint(slice)); break;
                    case 'j':
                        var zig32 = (uint)ReadVarint(slice);
                        // Undoes zigzag coding, where the lowest bit carries the sign: 3 gives 1 ^
                        // -1 = -2, and 4 gives 2 ^ 0 = 2.
                        lua_pushinteger(L, (int)(zig32 >> 1) ^ -(int)(zig32 & 1));
                        break;
                    case 'J':
                        var zig64 = ReadVarint(slice);
                        lua_pushinteger(L, (long)(zig64 >> 1) ^ -(long)(zig64 & 1));
                        break;
                    case 'd' or 'x': lua_pushinteger(L, BinaryPrimitives.ReadUInt32LittleEndian(Take(slice, 4))); break;
                    case 'y': lua_pushinteger(L, BinaryPrimitives.ReadInt32LittleEndian(Take(slice, 4))); break;
                    case 'q' or 'X' or 'Y': lua_pushinteger(L, BinaryPrimitives.ReadInt64LittleEndian(Take(slice, 8))); break;
                    case 'b': lua_pushboolean(L, ReadVarint(slice) != 0 ? 1 : 0); break;
                    case 'f': lua_pushnumber(L, BinaryPrimitives.ReadSingleLittleEndian(Take(slice, 4))); break;
                    case 'F': lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(Take(slice, 8))); break;
                    case 's': PushBytes(L, Take(slice, ReadLength(slice))); break;
                    case 'c':
                        // The argument index advances only after the check, so the error names the
                        // argument that was read.
                        var size = Integer(L, argument, function);
                        if (size < 0)
                            throw ArgumentError(argument, function, "byte count must not be negative");
                        argument++;
                        // Clamping keeps a huge count from wrapping in the cast: 2^32 would turn
                        // into 0 and read nothing, whereas the clamped count fails in Take.
                        PushBytes(L, Take(slice, (int)Math.Min(size, int.MaxValue)));
                        break;
                    case '@': lua_pushinteger(L, slice.Position + 1); break;
                    default: throw ArgumentError(formatIndex, function, $"invalid format '{letter}'");
                }
            }
            // Checked inside the try, so that the views still entered are left by the catch block
            // too.
            if (entered > 0)
                throw ArgumentError(formatIndex, function, "unmatched '(' in format");
        }
        catch
        {
            // Leaves just the views this call entered, since a slice owned by the script outlives
            // the error, and drops the values pushed so far.
            slice.Leave(entered);
            lua_settop(L, top);
            throw;
        }
        return count;
    }

    /// <summary>
    /// Reads through a local position and stores it only on success, so an incomplete varint leaves
    /// the cursor at its first byte.
    /// </summary>
    private static ulong ReadVarint(PbSlice slice)
    {
        var at = slice.Position;
        if (!PbWire.TryReadVarint(slice.Data, ref at, slice.End, out var value))
            throw new LuaScriptError($"invalid wire data: no complete varint at position {slice.Position + 1}");
        slice.Position = at;
        return value;
    }

    /// <summary>
    /// Remembers where the prefix began, because ReadVarint moves the cursor before the length can
    /// be judged. The comparison is made in 64 bits, so a length that passes fits an int: with 3
    /// bytes left, 3 passes and 4 throws.
    /// </summary>
    private static int ReadLength(PbSlice slice)
    {
        var at = slice.Position;
        var length = ReadVarint(slice);
        if (length > (ulong)slice.Remaining)
            throw new LuaScriptError($"invalid wire data: the length at position {at + 1} runs past the end");
        return (int)length;
    }

    /// <summary>The next <paramref name="count"/> bytes of the view, which the cursor passes.</summary>
    private static ReadOnlySpan<byte> Take(PbSlice slice, int count)
    {
        if (count > slice.Remaining)
            throw new LuaScriptError($"invalid wire data: {count} bytes wanted at position {slice.Position + 1}, {slice.Remaining} left");
        // A window onto the slice's data, not a copy; the callers decode it or push it at once.
        var bytes = slice.Data.AsSpan(slice.Position, count);
        slice.Position += count;
        return bytes;
    }

    /// <summary>
    /// Lua makes its own copy, so the bytes need to stay pinned only during the call. An empty span
    /// pins as a null pointer, which goes with length 0 and gives the empty string.
    /// </summary>
    private static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>pb.tohex: each byte as two hex digits, separated by spaces.</summary>
    private int ToHex(nint L)
    {
        var data = Bytes(L, 1, "tohex");
        Binding.LuaPush.PushStringCore(L, Hex(data));
        return 1;
    }

    /// <summary>
    /// The bytes 8 and 150 become "08 96": two digits each, with a space before every byte but the
    /// first.
    /// </summary>
    private static string Hex(ReadOnlySpan<byte> data)
    {
        var text = new StringBuilder(data.Length * 3);
        foreach (var b in data)
        {
            if (text.Length > 0)
                text.Append(' ');
            text.Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>pb.fromhex: the bytes of the hex digit pairs, anything else ignored.</summary>
    private int FromHex(nint L)
    {
        var digits = Encoding.ASCII.GetString(Bytes(L, 1, "fromhex")).Where(Uri.IsHexDigit).ToArray();
        // Clearing the lowest bit of the count drops an unpaired last digit, which
        // Convert.FromHexString would reject: "08 9" has three digits and gives the single byte 8.
        var bytes = Convert.FromHexString(new string(digits, 0, digits.Length & ~1));
        PushBytes(L, bytes);
        return 1;
    }

    /// <summary>
    /// The type test comes first because lua_tointegerx would also convert strings such as "12". A
    /// float with an integral value, like 3.0, is accepted; 3.5 is an error.
    /// </summary>
    private static long Integer(nint L, int index, string function)
    {
        if (lua_type(L, index) != LUA_TNUMBER)
            throw ArgumentError(index, function, $"number expected, got {TypeNameAt(L, index)}");
        int ok;
        var value = lua_tointegerx(L, index, &ok);
        return ok != 0 ? value : throw ArgumentError(index, function, "number has no integer representation");
    }

    /// <summary>
    /// Refuses numeric strings as Integer does, but takes fractions. Past the type test the
    /// conversion cannot fail, so ok is not looked at.
    /// </summary>
    private static double Number(nint L, int index, string function)
    {
        if (lua_type(L, index) != LUA_TNUMBER)
            throw ArgumentError(index, function, $"number expected, got {TypeNameAt(L, index)}");
        int ok;
        return lua_tonumberx(L, index, &ok);
    }
}
