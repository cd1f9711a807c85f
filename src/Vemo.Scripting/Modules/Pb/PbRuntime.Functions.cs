/*
 * Implements the functions of the Lua module pb on top of the registry, the encoder and the
 * decoder. Open puts them in a table, each wrapped by Guarded, and each then reads its arguments
 * from the Lua stack, pushes its results and returns how many there are. Encode and Decode keep
 * one encoder, one decoder and one input array for reuse; the flags _encoding and _decoding divert
 * calls made from hooks to objects of their own. Load, Clear and Option end in ResetDefaults.
 */
using KeraLua;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Pb;

internal sealed unsafe partial class PbRuntime
{
    /// <summary>
    /// Both are made on first use and kept with the Options given then; the values, which belong to
    /// one call's Lua stack, are passed in anew each time.
    /// </summary>
    private PbEncoder<LuaPbValues>? _encoder;
    private PbDecoder<LuaPbValues>? _decoder;
    // The decoder's input copied from the Lua string, reused from call to call; and whether a decode runs,
    // so that one started by a hook inside it takes buffers of its own. Owner thread of the env only.
    private byte[] _input = new byte[256];
    private bool _decoding;
    /// <summary>
    /// True while the outermost encode writes; nested encodes read it but leave it set.
    /// </summary>
    private bool _encoding;

    /// <summary>Opener of "pb": pushes the module table.</summary>
    public int Open(Lua lua)
    {
        EnsureInitialized(lua);
        PushFunctionTable(lua,
        [
            ("load", Load), ("loadfile", LoadFile), ("clear", Clear), ("encode", Encode), ("decode", Decode),
            ("types", Types), ("type", TypeInfo), ("fields", Fields), ("field", FieldInfo), ("enum", Enum),
            ("defaults", Defaults), ("hook", Hook), ("encode_hook", EncodeHook), ("state", State), ("option", Option), ("tohex", ToHex), ("fromhex", FromHex),
            ("typefmt", TypeFormat), ("pack", Pack), ("unpack", Unpack),
        ]);
        return 1;
    }

    /// <summary>Pushes a table of the functions, each guarded (a .NET failure becomes a Lua error); returns its stack index.</summary>
    private int PushFunctionTable(Lua lua, (string Name, Func<nint, int> Body)[] functions)
    {
        nint L = lua.Handle;
        LuaEnv.EnsureStack(L, 4);
        lua_createtable(L, 0, functions.Length);
        var table = lua_gettop(L);
        foreach (var (name, body) in functions)
            _env.SetFunction(lua, table, name, l => Guarded(l.Handle, body));
        // The table is also left on top of the stack, so an opener can return 1 straight after
        // this call.
        return table;
    }

    /// <summary>
    /// Translates only PbException, keeping its message; other exceptions, LuaScriptError among
    /// them, pass through unchanged.
    /// </summary>
    private static int Guarded(nint L, Func<nint, int> function)
    {
        try
        {
            return function(L);
        }
        catch (PbException e)
        {
            throw new LuaScriptError(e.Message);
        }
    }

    private int Load(nint L)
    {
        var data = Bytes(L, 1, "load");
        return LoadBytes(L, data);
    }

    private int LoadFile(nint L)
    {
        var path = System.Text.Encoding.UTF8.GetString(Bytes(L, 1, "loadfile"));
        byte[] data;
        try
        {
            // A file that cannot be read raises a Lua error, while one that is read but malformed
            // makes LoadBytes return false and 1.
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new LuaScriptError($"cannot open file '{path}': {e.Message}");
        }
        return LoadBytes(L, data);
    }

    /// <summary>pb.load: true and the position after the data, or false and 1 when it is not a descriptor set.</summary>
    private int LoadBytes(nint L, byte[] data)
    {
        var loaded = true;
        try
        {
            Registry.Load(data);
        }
        catch (PbException)
        {
            loaded = false;
        }
        // Runs after a failed load too, although that left the registry as it was. For 100 valid
        // bytes the results are true and 101.
        ResetDefaults(L);
        lua_pushboolean(L, loaded ? 1 : 0);
        lua_pushinteger(L, loaded ? data.Length + 1 : 1);
        return 2;
    }

    /// <summary>
    /// Without an argument all types go; with a name only that type goes, and a name that is not
    /// loaded is ignored.
    /// </summary>
    private int Clear(nint L)
    {
        if (lua_type(L, 1) is LUA_TNONE or LUA_TNIL)
            Registry.Clear();
        else
            Registry.Remove(System.Text.Encoding.UTF8.GetString(Bytes(L, 1, "clear")));
        ResetDefaults(L);
        return 0;
    }

    private int Encode(nint L)
    {
        var type = TypeArgument(L, 1, "encode");
        // With encode hooks on, the hook of the type may make a table of any value.
        if (lua_type(L, 2) != LUA_TTABLE && !Options.EncodeHooks)
            throw ArgumentError(2, "encode", $"table expected, got {TypeNameAt(L, 2)}");
        // Checked before encoding starts, so a wrong third argument fails before any hook has run.
        var buffer = lua_type(L, 3) is LUA_TNONE or LUA_TNIL ? null : BufferAt(L, 3, "encode");
        // Pads missing arguments with nil and drops extra ones, so what is pushed from here on
        // lies above slot 3.
        lua_settop(L, 3);
        var values = new LuaPbValues(this, L, PushFieldNames(L));
        // An encode hook may encode again: that inner call gets an encoder (and output) of its own.
        var encoder = _encoding ? new PbEncoder<LuaPbValues>(values, Options) : _encoder ??= new PbEncoder<LuaPbValues>(values, Options);
        // Only the call that set the flag may clear it. If a nested encode did so, the next hook
        // of the same outer encode would be handed the shared encoder while it is still writing.
        var outer = !_encoding;
        _encoding = true;
        ReadOnlySpan<byte> bytes;
        try
        {
            bytes = encoder.Write(values, type, 1);
        }
        finally
        {
            if (outer)
                _encoding = false;
        }
        // Reached only when the whole message was encoded, so a failure leaves the caller's buffer
        // unchanged.
        if (buffer is not null)
        {
            // pb.encode(type, table, buffer) appends to the buffer and returns it.
            buffer.WriteRaw(bytes);
            lua_settop(L, 3);
            return 1;
        }
        // Lua copies the bytes. An empty message gives a null pointer with length 0, which Lua
        // pushes as the empty string.
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
        return 1;
    }

    private int Decode(nint L)
    {
        var type = TypeArgument(L, 1, "decode");
        // Decodes into the caller's table; the second settop drops what lies above slot 3, which
        // makes that table the result. This path leaves _decoding alone because its decoder is not
        // shared.
        if (lua_type(L, 3) == LUA_TTABLE)
        {
            var data = DecodeData(L);
            lua_settop(L, 3);
            new PbDecoder<LuaPbValues>(new LuaPbValues(this, L, PushFieldNames(L)), Options).DecodeInto(type, data, 2);
            lua_settop(L, 3);
            return 1;
        }
        // Slices, numbers and missing data come this way too, since only a real string is copied
        // straight into _input.
        if (_decoding || lua_type(L, 2) != LUA_TSTRING)
        {
            // A hook decoding again inside a decode gets buffers of its own.
            var data = DecodeData(L);
            lua_settop(L, 2);
            new PbDecoder<LuaPbValues>(new LuaPbValues(this, L, PushFieldNames(L)), Options).Decode(type, data);
            return 1;
        }
        nuint length;
        var text = lua_tolstring(L, 2, &length);
        // Grows to at least double, so slowly rising sizes do not reallocate each time: from 256,
        // a length of 300 gives 512 and one of 2000 gives 2000.
        if (_input.Length < (int)length)
            _input = new byte[Math.Max((int)length, _input.Length * 2)];
        new ReadOnlySpan<byte>(text, (int)length).CopyTo(_input);
        lua_settop(L, 2);
        var values = new LuaPbValues(this, L, PushFieldNames(L));
        _decoder ??= new PbDecoder<LuaPbValues>(values, Options);
        _decoding = true;
        try
        {
            // The length must go along, as _input may be longer than the data and still hold bytes
            // of an earlier call.
            _decoder.Decode(values, type, _input, (int)length);
        }
        finally
        {
            // Can be cleared without a check, unlike _encoding, because a nested decode never gets
            // here. Without the finally, one failed decode would keep later calls off the shared
            // decoder.
            _decoding = false;
        }
        return 1;
    }

    /// <summary>pb.decode's data argument as bytes: a string, the rest of a slice, or nothing.</summary>
    private byte[] DecodeData(nint L) =>
        lua_type(L, 2) is LUA_TNONE or LUA_TNIL ? []
            : _slices.At(L, 2) is { } slice ? slice.Data.AsSpan(slice.Position, slice.Remaining).ToArray()
            : Bytes(L, 2, "decode");

    private int Option(nint L)
    {
        var name = System.Text.Encoding.UTF8.GetString(Bytes(L, 1, "option"));
        // Names that set the same property replace each other, so the last of the four default
        // modes or three int64 modes wins. An unknown name throws before anything changes.
        switch (name)
        {
            case "enum_as_name": Options.EnumAsName = true; break;
            case "enum_as_value": Options.EnumAsName = false; break;
            case "int64_as_number": Options.Int64 = PbInt64Mode.Number; break;
            case "int64_as_string": Options.Int64 = PbInt64Mode.String; break;
            case "int64_as_hexstring": Options.Int64 = PbInt64Mode.HexString; break;
            case "auto_default_values": Options.Defaults = PbDefaultsMode.Auto; break;
            case "no_default_values": Options.Defaults = PbDefaultsMode.None; break;
            case "use_default_values": Options.Defaults = PbDefaultsMode.Copy; break;
            case "use_default_metatable": Options.Defaults = PbDefaultsMode.Metatable; break;
            case "enable_hooks": Options.Hooks = true; break;
            case "disable_hooks": Options.Hooks = false; break;
            case "encode_default_values": Options.EncodeDefaults = true; break;
            case "no_encode_default_values": Options.EncodeDefaults = false; break;
            case "decode_default_array": Options.DefaultArray = true; break;
            case "no_decode_default_array": Options.DefaultArray = false; break;
            case "decode_default_message": Options.DefaultMessage = true; break;
            case "no_decode_default_message": Options.DefaultMessage = false; break;
            case "encode_order": Options.EncodeOrder = true; break;
            case "no_encode_order": Options.EncodeOrder = false; break;
            case "enable_enchooks": Options.EncodeHooks = true; break;
            case "disable_enchooks": Options.EncodeHooks = false; break;
            default: throw ArgumentError(1, "option", $"invalid option '{name}'");
        }
        ResetDefaults(L);
        return 0;
    }

    private PbType TypeArgument(nint L, int index, string function)
    {
        var type = lua_type(L, index);
        if (type != LUA_TSTRING && type != LUA_TNUMBER)
            throw ArgumentError(index, function, $"string expected, got {TypeNameAt(L, index)}");
        nuint length;
        // The span points into Lua's own memory and holds only while the value stays in its slot,
        // so it is used up here and not kept. lua_tolstring turns a number in that slot into a
        // string.
        var name = new ReadOnlySpan<byte>(lua_tolstring(L, index, &length), (int)length);
        return Registry.Find(name)
            ?? throw ArgumentError(index, function, $"type '{System.Text.Encoding.UTF8.GetString(name)}' does not exist");
    }

    /// <summary>
    /// Returns a copy that outlives the stack slot. Zero bytes inside the string are kept, as the
    /// length comes from Lua; the number 12 gives the two bytes of the text "12".
    /// </summary>
    private static byte[] Bytes(nint L, int index, string function)
    {
        var type = lua_type(L, index);
        if (type != LUA_TSTRING && type != LUA_TNUMBER)
            throw ArgumentError(index, function, $"string expected, got {TypeNameAt(L, index)}");
        nuint length;
        var text = lua_tolstring(L, index, &length);
        return new ReadOnlySpan<byte>(text, (int)length).ToArray();
    }
}
