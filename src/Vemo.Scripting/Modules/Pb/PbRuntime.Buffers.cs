using KeraLua;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>The submodules pb.buffer (a growing byte buffer to pack into) and pb.slice (a read cursor over bytes).</summary>
internal sealed unsafe partial class PbRuntime
{
    private const long BufferTag = 0x7062_4275_6666_6572;
    private const long SliceTag = 0x7062_536C_6963_6531;

    private readonly ModuleUserdata<PbWriter> _buffers = new(BufferTag);
    private readonly ModuleUserdata<PbSlice> _slices = new(SliceTag);
    // Registry references of the two module tables, made once and handed to every require.
    private int _bufferModuleRef;
    private int _sliceModuleRef;

    /// <summary>Opener of "pb.buffer".</summary>
    public int OpenBuffer(Lua lua)
    {
        EnsureInitialized(lua);
        lua_rawgeti(lua.Handle, LUA_REGISTRYINDEX, _bufferModuleRef);
        return 1;
    }

    /// <summary>Opener of "pb.slice".</summary>
    public int OpenSlice(Lua lua)
    {
        EnsureInitialized(lua);
        lua_rawgeti(lua.Handle, LUA_REGISTRYINDEX, _sliceModuleRef);
        return 1;
    }

    private void InitializeBuffers(Lua lua)
    {
        _bufferModuleRef = MakeObjectModule(lua, "pb.Buffer", _buffers.MetatableRef = NewMetatable(lua, "pb.Buffer", BufferLength, CollectBuffer),
            [("new", BufferNew), ("delete", BufferDelete), ("reset", BufferReset), ("tohex", BufferToHex),
             ("result", BufferResult), ("pack", BufferPack)]);
        _sliceModuleRef = MakeObjectModule(lua, "pb.Slice", _slices.MetatableRef = NewMetatable(lua, "pb.Slice", SliceLength, CollectSlice),
            [("new", SliceNew), ("delete", SliceDelete), ("reset", SliceReset), ("level", SliceLevel), ("enter", SliceEnter),
             ("leave", SliceLeave), ("unpack", SliceUnpack), ("result", SliceResult)]);
    }

    /// <summary>A metatable for userdata named <paramref name="name"/> (with __len when <paramref name="length"/> is given); returns its registry reference.</summary>
    private int NewMetatable(Lua lua, string name, Func<nint, int>? length, LuaNativeFunction collect)
    {
        nint L = lua.Handle;
        LuaEnv.EnsureStack(L, 4);
        lua_createtable(L, 0, 5);
        var metatable = lua_gettop(L);
        if (length is not null)
            _env.SetFunction(lua, metatable, "__len", l => Guarded(l.Handle, length));
        _env.SetFunction(lua, metatable, "__gc", collect);
        _env.SetFunction(lua, metatable, "__tostring", l =>
        {
            Binding.LuaPush.PushStringCore(l.Handle, name + ": " + ModuleUserdata<PbState>.Address(l.Handle, 1));
            return 1;
        });
        PushName(L, "__name");
        PushName(L, name);
        lua_rawset(L, metatable);
        return LuaEnv.PopReference(L);
    }

    /// <summary>The module table: its functions double as the methods of its objects (the metatable's __index).</summary>
    private int MakeObjectModule(Lua lua, string name, int metatableRef, (string, Func<nint, int>)[] functions)
    {
        nint L = lua.Handle;
        var module = PushFunctionTable(lua, functions);
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatableRef);
        PushName(L, "__index");
        lua_pushvalue(L, module);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        return LuaEnv.PopReference(L);
    }

    private PbWriter BufferAt(nint L, int index, string function) =>
        _buffers.At(L, index) ?? throw ArgumentError(index, function, $"pb.Buffer expected, got {TypeNameAt(L, index)}");

    private PbSlice SliceAt(nint L, int index, string function) =>
        _slices.At(L, index) ?? throw ArgumentError(index, function, $"pb.Slice expected, got {TypeNameAt(L, index)}");

    /// <summary>buffer.new(...): a buffer holding its arguments' bytes one after another.</summary>
    private int BufferNew(nint L)
    {
        var buffer = new PbWriter(64);
        AppendArguments(L, buffer, 1, "new");
        _buffers.Push(L, buffer);
        return 1;
    }

    private int BufferDelete(nint L)
    {
        BufferAt(L, 1, "delete").Reset();
        return 0;
    }

    /// <summary>b:reset(...): empty, then holding the arguments' bytes; returns b.</summary>
    private int BufferReset(nint L)
    {
        var buffer = BufferAt(L, 1, "reset");
        buffer.Reset();
        AppendArguments(L, buffer, 2, "reset");
        lua_settop(L, 1);
        return 1;
    }

    private void AppendArguments(nint L, PbWriter buffer, int first, string function)
    {
        for (var i = first; i <= lua_gettop(L); i++)
        {
            if (_buffers.At(L, i) is { } other)
                buffer.WriteRaw(other.Written.ToArray());
            else
                buffer.WriteRaw(Bytes(L, i, function));
        }
    }

    private int BufferLength(nint L)
    {
        lua_pushinteger(L, BufferAt(L, 1, "len").Position);
        return 1;
    }

    /// <summary>b:result([i [, j]]): the bytes from i to j (as string.sub counts them).</summary>
    private int BufferResult(nint L)
    {
        var written = BufferAt(L, 1, "result").Written;
        var (start, length) = SubRange(L, 2, written.Length, "result");
        PushBytes(L, written.Slice(start, length));
        return 1;
    }

    private int BufferToHex(nint L)
    {
        var written = BufferAt(L, 1, "tohex").Written;
        var (start, length) = SubRange(L, 2, written.Length, "tohex");
        Binding.LuaPush.PushStringCore(L, Hex(written.Slice(start, length)));
        return 1;
    }

    /// <summary>b:pack(fmt, ...): as pb.pack, appending to b; returns b.</summary>
    private int BufferPack(nint L)
    {
        var buffer = BufferAt(L, 1, "pack");
        var mark = buffer.Position;
        try
        {
            PackInto(L, buffer, 2, "pack");
        }
        catch
        {
            buffer.Truncate(mark);
            throw;
        }
        lua_settop(L, 1);
        return 1;
    }

    private int CollectBuffer(Lua lua)
    {
        _buffers.Collect(lua.Handle, 1);
        return 0;
    }

    /// <summary>slice.new(data [, i [, j]]): a cursor over bytes i to j of a string or buffer.</summary>
    private int SliceNew(nint L)
    {
        var slice = new PbSlice();
        ResetSlice(L, slice, 1, "new");
        _slices.Push(L, slice);
        return 1;
    }

    private int SliceDelete(nint L)
    {
        SliceAt(L, 1, "delete").Reset([], 0, 0);
        return 0;
    }

    /// <summary>s:reset([data [, i [, j]]]): as slice.new, on s (empty without data); returns s.</summary>
    private int SliceReset(nint L)
    {
        var slice = SliceAt(L, 1, "reset");
        if (lua_type(L, 2) is LUA_TNONE or LUA_TNIL)
            slice.Reset([], 0, 0);
        else
            ResetSlice(L, slice, 2, "reset");
        lua_settop(L, 1);
        return 1;
    }

    private void ResetSlice(nint L, PbSlice slice, int dataIndex, string function)
    {
        var data = _buffers.At(L, dataIndex) is { } buffer ? buffer.Written.ToArray() : Bytes(L, dataIndex, function);
        var (start, length) = SubRange(L, dataIndex + 1, data.Length, function);
        slice.Reset(data, start, start + length);
    }

    private int SliceLength(nint L)
    {
        lua_pushinteger(L, SliceAt(L, 1, "len").Remaining);
        return 1;
    }

    /// <summary>s:level(): how many views are stored; s:level(n): the cursor, start and end of the n-th (negative from the current).</summary>
    private int SliceLevel(nint L)
    {
        var slice = SliceAt(L, 1, "level");
        if (lua_type(L, 2) is LUA_TNONE or LUA_TNIL)
        {
            lua_pushinteger(L, slice.Level);
            return 1;
        }
        var level = Integer(L, 2, "level");
        if (level < 0)
            level += slice.Level + 1;
        if (level is < 1 or > int.MaxValue || slice.At((int)level) is not { } view)
        {
            lua_pushnil(L);
            return 1;
        }
        lua_pushinteger(L, view.Position + 1);
        lua_pushinteger(L, view.Start + 1);
        lua_pushinteger(L, view.End);
        return 3;
    }

    /// <summary>
    /// s:enter(): reads a length-delimited value at the cursor and makes it the view (the outer cursor moves
    /// past it); s:enter(i [, j]): makes bytes i to j of the current view the view. Returns s.
    /// </summary>
    private int SliceEnter(nint L)
    {
        var slice = SliceAt(L, 1, "enter");
        if (lua_type(L, 2) is LUA_TNONE or LUA_TNIL)
        {
            var length = ReadLength(slice);
            slice.Enter(slice.Position, slice.Position + length, slice.Position + length);
        }
        else
        {
            var start = Integer(L, 2, "enter") - 1;
            var end = lua_type(L, 3) is LUA_TNONE or LUA_TNIL ? slice.End : Integer(L, 3, "enter");
            if (start < slice.Start || start > slice.End)
                throw ArgumentError(2, "enter", "position out of range");
            if (end < start || end > slice.End)
                throw ArgumentError(3, "enter", "position out of range");
            slice.Enter((int)start, (int)end, slice.Position);
        }
        lua_settop(L, 1);
        return 1;
    }

    /// <summary>s:leave([n]): back up n views (1 by default, never past the first); returns s and the level reached.</summary>
    private int SliceLeave(nint L)
    {
        var slice = SliceAt(L, 1, "leave");
        var count = lua_type(L, 2) is LUA_TNONE or LUA_TNIL ? 1 : Integer(L, 2, "leave");
        var level = slice.Leave((int)Math.Clamp(count, 0, int.MaxValue));
        lua_settop(L, 1);
        lua_pushinteger(L, level);
        return 2;
    }

    /// <summary>s:unpack(fmt, ...): as pb.unpack, from the cursor, which moves on.</summary>
    private int SliceUnpack(nint L) => UnpackFrom(L, SliceAt(L, 1, "unpack"), 2, "unpack");

    /// <summary>s:result([i [, j]]): the bytes left in the view, or bytes i to j of them.</summary>
    private int SliceResult(nint L)
    {
        var slice = SliceAt(L, 1, "result");
        var rest = slice.Data.AsSpan(slice.Position, slice.Remaining);
        var (start, length) = SubRange(L, 2, rest.Length, "result");
        PushBytes(L, rest.Slice(start, length));
        return 1;
    }

    private int CollectSlice(Lua lua)
    {
        _slices.Collect(lua.Handle, 1);
        return 0;
    }

    /// <summary>The optional arguments i and j at <paramref name="index"/> as string.sub reads them: start offset and length.</summary>
    private static (int Start, int Length) SubRange(nint L, int index, int size, string function)
    {
        var i = lua_type(L, index) is LUA_TNONE or LUA_TNIL ? 1 : Integer(L, index, function);
        var j = lua_type(L, index + 1) is LUA_TNONE or LUA_TNIL ? -1 : Integer(L, index + 1, function);
        if (i < 0)
            i = Math.Max(size + i + 1, 1);
        else if (i == 0)
            i = 1;
        if (j < 0)
            j = size + j + 1;
        else if (j > size)
            j = size;
        return i > j ? (0, 0) : ((int)i - 1, (int)(j - i + 1));
    }
}
