/*
 * Binds the Lua 5.4 C API to static methods, with the constants they take and return and small
 * helpers for what the C headers define as macros. Values pass through the Lua stack of the state
 * L: callers push operands, call, then read or pop results, and must have made room with
 * lua_checkstack before pushing beyond the free slots. The imports form two groups. Those in the
 * first skip the runtime's GC transition, so a .NET collection has to wait until they return;
 * those in the second use the normal transition, because they can take longer or run other code.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vemo.Scripting.Native;

/// <summary>
/// The raw layer: Lua C API entries the binding calls on every script call, named as in the C API.
/// Entries marked <see cref="SuppressGCTransitionAttribute"/> never allocate, raise or call back into
/// Lua; nothing that may push a string, grow a table or run the collector carries that mark.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Library = "lua54";

    public const int LUA_OK = 0;
    /// <summary>
    /// Passed as nresults to keep however many values the called function returns.
    /// </summary>
    public const int LUA_MULTRET = -1;
    public const int LUAI_MAXSTACK = 1000000;
    /// <summary>
    /// A pseudo-index, -1001000, placed below the valid stack indexes so that it can't be mistaken
    /// for a slot.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -LUAI_MAXSTACK - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// What luaL_ref returns for a nil value, which takes no slot in the table; luaL_unref ignores
    /// it.
    /// </summary>
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Reported for an index that holds no value, as opposed to a slot that holds nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    /// <summary>
    /// Upvalues are numbered from 1 and lie just below the registry index: upvalue 1 is -1001001.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    /// <summary>
    /// A negative index counts from the top, so popping 1 sets the top to -2, the value just under
    /// the current top.
    /// </summary>
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    public static void lua_remove(nint L, int idx)
    {
        // Rotating by -1 brings the value at idx to the top and shifts the others down: a b c with
        // idx 1 becomes b c a, and the pop leaves b c. idx must name a real slot, not a
        // pseudo-index.
        lua_rotate(L, idx, -1);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Moves the top value down to idx and shifts the others up: a b c with idx 1 becomes c a b.
    /// </summary>
    public static void lua_insert(nint L, int idx) => lua_rotate(L, idx, 1);

    // --- never allocate, raise or call back ---

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gettop(nint L);

    /// <summary>
    /// Turns a negative index into one that stays right while more values are pushed;
    /// pseudo-indexes come back unchanged.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_absindex(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_type(nint L, int idx);

    /// <summary>
    /// Also accepts strings that read as numbers. A failed conversion returns 0, so isnum is what
    /// tells it from a real 0; it may be null.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial double lua_tonumberx(nint L, int idx, int* isnum);

    /// <summary>
    /// Takes floats with an exact integer value too: 3.0 gives 3, while 3.5 fails with isnum set to
    /// 0.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial long lua_tointegerx(nint L, int idx, int* isnum);

    /// <summary>
    /// Just nil and false give 0; the number 0 and the empty string count as true.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_toboolean(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void* lua_touserdata(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial ulong lua_rawlen(nint L, int idx);

    /// <summary>
    /// Tests how the number is stored, not its value: 1 for 3, but 0 for 3.0.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_isinteger(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawequal(nint L, int idx1, int idx2);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnil(nint L);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnumber(nint L, double n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushinteger(nint L, long n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushboolean(nint L, int b);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushlightuserdata(nint L, void* p);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushvalue(nint L, int idx);

    /// <summary>
    /// Pushes t[n] and returns its type. With LUA_REGISTRYINDEX and a number from luaL_ref it
    /// fetches the referenced value.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawgeti(nint L, int idx, long n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawgetp(nint L, int idx, void* p);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rotate(nint L, int idx, int n);

    /// <summary>A raw read only copies a slot (a miss pushes nil); no metamethod runs.</summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawget(nint L, int idx);

    // --- may allocate (and so run the collector) ---

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_settop(nint L, int idx);

    /// <summary>
    /// Returns 0 when the stack can't grow by n slots, so the result has to be checked before
    /// pushing.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_checkstack(nint L, int n);

    /// <summary>
    /// A number is converted to a string in its slot, which confuses lua_next if done to a key
    /// during a traversal. The pointer holds while the string stays on the stack.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring(nint L, int idx, nuint* len);

    /// <summary>
    /// Lua makes its own copy, so the source buffer may be reused after the call.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_pushlstring(nint L, byte* s, nuint len);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushcclosure(nint L, nint fn, int n);

    /// <summary>
    /// narr and nrec are size hints for the array and hash parts; 0, 0 makes an empty table that
    /// grows as needed.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_createtable(nint L, int narr, int nrec);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void* lua_newuserdatauv(nint L, nuint size, int nuvalue);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable(nint L, int objindex);

    /// <summary>
    /// Expects the value on top and the key below it, and pops both; idx is resolved before the
    /// pop, so a relative index must count them.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset(nint L, int idx);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawseti(nint L, int idx, long n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawsetp(nint L, int idx, void* p);

    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// Start with nil, and pop just the value between steps so the key remains for the next call.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_next(nint L, int idx);

    /// <summary>Raises only for a value without __close; the binding passes its own error marker.</summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_toclose(nint L, int idx);

    /// <summary>
    /// Pops the function and its arguments. On failure one error value is pushed instead of the
    /// results. A k of 0 means no continuation, and a msgh of 0 no message handler.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pcallk(nint L, int nargs, int nresults, int msgh, nint ctx, nint k);

    /// <summary>
    /// Compiles without running: pushes the chunk as a function and returns LUA_OK, or pushes an
    /// error message and returns another status.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);

    /// <summary>
    /// Pops the top value, stores it in table t and returns its integer key, which keeps the value
    /// alive until luaL_unref.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_ref(nint L, int t);

    /// <summary>
    /// Frees the key for reuse by a later luaL_ref, so the caller must forget it, as
    /// PbState.Release does by setting its fields to 0.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_unref(nint L, int t, int r);
}
