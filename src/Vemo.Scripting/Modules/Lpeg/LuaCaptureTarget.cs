/*
 * Builds the values of captures on the Lua stack of a running match and addresses them by slot,
 * counted from the stack top recorded at construction. The push methods each add one value, while
 * Call and Index take their operands from the top of the stack and leave their results there.
 * Values that must outlive a SetTop go through SaveValues into a Lua table at the store index, and
 * PushSaved brings them back by handle. Errors raised by called Lua code pass through
 * ProtectedCall and come out as LuaScriptError.
 */
using System.Buffers;
using static Vemo.Scripting.Modules.ModuleLuaApi;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>
/// Capture values built straight on the Lua stack of a match call. Everything here is raw or protected:
/// functions and indexing through a metatable run under lua_pcall, so no Lua error unwinds through .NET.
/// </summary>
internal sealed unsafe class LuaCaptureTarget : ICaptureTarget
{
    private readonly LpegRuntime _runtime;
    private readonly nint L;
    private readonly int _base;
    private readonly int _subjectIndex;
    private readonly byte* _subject;
    private readonly int _constants;
    private readonly int _store;
    private readonly int _firstArgument;
    private readonly int _argumentCount;
    /// <summary>
    /// Counts the saved value lists and is also the latest handle, so handles start at 1.
    /// </summary>
    private int _saved;

    /// <param name="constants">Stack index of the pattern's constant table (or nil).</param>
    /// <param name="store">Stack index of a slot (nil at first) for values returned by match-time captures.</param>
    public LuaCaptureTarget(LpegRuntime runtime, nint state, int subjectIndex, byte* subject, int constants, int store,
        int firstArgument, int argumentCount)
    {
        _runtime = runtime;
        L = state;
        _subjectIndex = subjectIndex;
        _subject = subject;
        _constants = constants;
        _store = store;
        _firstArgument = firstArgument;
        _argumentCount = argumentCount;
        // The subject, constants, store and arguments must be on the stack before this runs,
        // because slots begin just above the top recorded here.
        _base = lua_gettop(L);
    }

    public int Top => lua_gettop(L) - _base;

    /// <summary>
    /// A smaller top drops values, and a larger one pads with nil, as lua_settop does.
    /// </summary>
    public void SetTop(int top) => lua_settop(L, _base + top);

    public void PushSubstring(int start, int length)
    {
        Reserve();
        lua_pushlstring(L, _subject + start, (nuint)length);
    }

    public void PushSubject()
    {
        Reserve();
        lua_pushvalue(L, _subjectIndex);
    }

    public void PushInteger(long value)
    {
        Reserve();
        lua_pushinteger(L, value);
    }

    /// <summary>
    /// Accepts the forms that LpegRuntime.Constant and Name produce. Keeping long and double apart
    /// preserves Lua's integer and float subtypes, and a LuaConstant is looked up by id in the
    /// pattern's constant table.
    /// </summary>
    public void PushConstant(object? value)
    {
        Reserve();
        switch (value)
        {
            case null:
                lua_pushnil(L);
                break;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                break;
            case long l:
                lua_pushinteger(L, l);
                break;
            case double d:
                lua_pushnumber(L, d);
                break;
            case byte[] bytes:
                Binding.LuaPush.PushBytes(_runtime.Env, L, bytes);
                break;
            case string s:
                Binding.LuaPush.PushStringCore(L, s);
                break;
            case LuaConstant c:
                lua_rawgeti(L, _constants, c.Id);
                break;
            default:
                throw new InvalidOperationException($"pattern constant of type {value.GetType()}");
        }
    }

    /// <summary>
    /// Numbers are 1-based: with the first argument at stack index 3, number 2 copies index 4.
    /// Beyond the last argument nothing is pushed and the result is false.
    /// </summary>
    public bool PushArgument(int number)
    {
        if (number > _argumentCount)
            return false;
        Reserve();
        lua_pushvalue(L, _firstArgument + number - 1);
        return true;
    }

    public void PushText(ReadOnlySpan<byte> text)
    {
        Reserve();
        // An empty span pins to a null pointer, which Lua accepts because the length is then zero.
        fixed (byte* p = text)
            lua_pushlstring(L, p, (nuint)text.Length);
    }

    public void PushNil()
    {
        Reserve();
        lua_pushnil(L);
    }

    public void Copy(int from, int to) => lua_copy(L, Absolute(from), Absolute(to));

    /// <summary>
    /// Expects the arguments on top of the stack, replaces them with however many results the
    /// function returns, and gives back that number.
    /// </summary>
    public int Call(object? function, int argCount)
    {
        LuaEnv.EnsureStack(L, argCount + 4);
        PushConstant(function);
        // The function was pushed last, but lua_pcall wants it beneath its arguments.
        lua_insert(L, -(argCount + 1));
        // Number of entries under the function. With 10 entries and 3 arguments above them, the
        // top is now 14 and below is 10; a top of 12 after the call means 2 results.
        var below = lua_gettop(L) - argCount - 1;
        ProtectedCall(argCount, LUA_MULTRET);
        return lua_gettop(L) - below;
    }

    /// <summary>
    /// Replaces the key on top of the stack with table[key]. A table without a metatable is read
    /// raw; anything else goes through the Lua helper under a protected call, since indexing it may
    /// run a metamethod or raise an error.
    /// </summary>
    public void Index(object? table)
    {
        var key = lua_gettop(L);
        PushConstant(table);
        if (lua_type(L, -1) == LUA_TTABLE && lua_getmetatable(L, -1) == 0)
        {
            lua_pushvalue(L, key);
            lua_rawget(L, -2);
        }
        else
        {
            // A table on top here is the metatable that lua_getmetatable pushed, so it is dropped
            // to expose the value to index. For a non-table value that call was skipped and there
            // is nothing to drop.
            if (lua_type(L, -1) == LUA_TTABLE)
                lua_pop(L, 1);
            _runtime.PushIndexHelper(L);
            lua_insert(L, -2);
            lua_pushvalue(L, key);
            ProtectedCall(2, 1);
        }
        // The result overwrites the key, then the cut removes everything above it, so either
        // branch leaves exactly one value.
        lua_copy(L, -1, key);
        lua_settop(L, key);
    }

    public bool IsNil(int slot) => lua_type(L, Absolute(slot)) == LUA_TNIL;

    public void NewTable()
    {
        Reserve();
        lua_createtable(L, 0, 0);
    }

    /// <summary>
    /// Pops the value on top of the stack into the table.
    /// </summary>
    public void TableAppend(int tableSlot, long index) => lua_rawseti(L, Absolute(tableSlot), index);

    public void TableSetField(int tableSlot, object? key)
    {
        // lua_rawset raises for these keys, and a Lua error must not unwind through this frame.
        if (key is null)
            throw new LpegException("table index is nil");
        if (key is double d && double.IsNaN(d))
            throw new LpegException("table index is NaN");
        PushConstant(key);
        // The value was on top before the key was pushed; lua_rawset needs the key below the value
        // and pops both.
        lua_insert(L, -2);
        lua_rawset(L, Absolute(tableSlot));
    }

    public void PushTableItem(int tableSlot, long index)
    {
        Reserve();
        lua_rawgeti(L, Absolute(tableSlot), index);
    }

    public bool AppendText(int slot, ArrayBufferWriter<byte> buffer)
    {
        var index = Absolute(slot);
        var type = lua_type(L, index);
        if (type != LUA_TSTRING && type != LUA_TNUMBER)
            return false;
        Reserve();
        // lua_tolstring turns a number into a string in place, so it works on a copy. Otherwise a
        // captured 5 would become "5" in its slot.
        lua_pushvalue(L, index);
        nuint length;
        var text = lua_tolstring(L, -1, &length);
        buffer.Write(new ReadOnlySpan<byte>(text, (int)length));
        lua_pop(L, 1);
        return true;
    }

    public string TypeName(int slot) => ModuleLuaApi.TypeName(L, Absolute(slot));

    /// <summary>
    /// Judges by Lua type, so a numeric string is Invalid. A float with an integral value is a
    /// position: 3.0 gives 3, while 3.5 is Invalid.
    /// </summary>
    public RunTimeOutcome ReadRunTimeResult(int slot, out long position)
    {
        position = 0;
        var index = Absolute(slot);
        switch (lua_type(L, index))
        {
            case LUA_TNIL:
                return RunTimeOutcome.Fail;
            case LUA_TBOOLEAN:
                return lua_toboolean(L, index) != 0 ? RunTimeOutcome.Keep : RunTimeOutcome.Fail;
            case LUA_TNUMBER:
                int ok;
                position = lua_tointegerx(L, index, &ok);
                return ok != 0 ? RunTimeOutcome.Position : RunTimeOutcome.Invalid;
            default:
                return RunTimeOutcome.Invalid;
        }
    }

    /// <summary>
    /// Moves the top count values into a new table, stores that table under a new handle and leaves
    /// the stack without them.
    /// </summary>
    public int SaveValues(int count)
    {
        LuaEnv.EnsureStack(L, 4);
        // The store table is made at the first save and kept in its stack slot, where Lua's
        // collector can see the values.
        if (lua_type(L, _store) != LUA_TTABLE)
        {
            lua_createtable(L, 8, 0);
            lua_copy(L, -1, _store);
            lua_pop(L, 1);
        }
        lua_createtable(L, count + 1, 0);
        // Puts the list beneath its values: with count 2 and the top at 12, the list is at 10 and
        // the values at 11 and 12.
        lua_insert(L, -(count + 1));
        var values = lua_gettop(L) - count;
        // Each lua_rawseti pops the top, so storing from the last value down keeps their order.
        for (var k = count; k >= 1; k--)
            lua_rawseti(L, values, k);
        // The count is kept at index 0 because values may be nil, which would make the table's
        // length unreliable.
        lua_pushinteger(L, count);
        lua_rawseti(L, values, 0);
        lua_rawseti(L, _store, ++_saved);
        return _saved;
    }

    /// <summary>
    /// Pushes the saved values in their first order and returns their count. The list stays in the
    /// store, so a handle can be used again.
    /// </summary>
    public int PushSaved(int handle)
    {
        lua_rawgeti(L, _store, handle);
        var values = lua_gettop(L);
        lua_rawgeti(L, values, 0);
        int ok;
        var count = (int)lua_tointegerx(L, -1, &ok);
        lua_pop(L, 1);
        LuaEnv.EnsureStack(L, count + 2);
        for (var k = 1; k <= count; k++)
            lua_rawgeti(L, values, k);
        // Takes the list out from under its values, leaving only the values on top.
        lua_remove(L, values);
        return count;
    }

    /// <summary>
    /// Each call of LpegRuntime.Constant gives a fresh id, so one Lua value can have two ids;
    /// differing ids are therefore settled by raw equality of the values. Byte arrays are compared
    /// by content, as Equals would compare references.
    /// </summary>
    public bool SameName(object? a, object? b)
    {
        if (a is LuaConstant ca && b is LuaConstant cb)
        {
            if (ca.Id == cb.Id)
                return true;
            PushConstant(a);
            PushConstant(b);
            var same = lua_rawequal(L, -1, -2) != 0;
            lua_pop(L, 2);
            return same;
        }
        return a is byte[] x && b is byte[] y ? x.AsSpan().SequenceEqual(y) : Equals(a, b);
    }

    /// <summary>
    /// Slot 0 is the first value above the base: with a base of 5, slot 0 is stack index 6.
    /// </summary>
    private int Absolute(int slot) => _base + 1 + slot;

    /// <summary>
    /// Makes room for three more entries, or ends the match with an exception when Lua cannot grow
    /// the stack.
    /// </summary>
    private void Reserve()
    {
        if (lua_checkstack(L, 3) == 0)
            throw new LpegException("too many captures");
    }

    /// <summary>A Lua error in a capture function becomes the match call's error, with the same message.</summary>
    private void ProtectedCall(int argCount, int results)
    {
        if (lua_pcallk(L, argCount, results, 0, 0, 0) == LUA_OK)
            return;
        // A failed lua_pcall leaves one error object in place of the function and arguments. Its
        // text is read before the pop, while the object is still on the stack.
        var message = LuaEnv.StringAt(L, -1) ?? $"(error object is a {ModuleLuaApi.TypeName(L, -1)} value)";
        lua_pop(L, 1);
        throw new LuaScriptError(message);
    }
}
