using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>Lua C API entries only the codec's hot loops use, each under the condition its comment states.</summary>
internal static unsafe partial class PbLuaApi
{
    private const string Library = "lua54";

    /// <summary>
    /// lua_tolstring without the GC transition, only for a value that is already a string: then it converts
    /// nothing, so it neither allocates nor raises nor calls back.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_tolstring"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* StringNoTransition(nint L, int index, nuint* length);

    /// <summary>
    /// lua_rawset without the GC transition, for a key that is neither nil nor NaN: a raw store runs no
    /// metamethod and no collection step (growing the table only allocates), so it neither raises nor calls back.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_rawset"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void RawSetNoTransition(nint L, int index);

    /// <summary>lua_rawseti without the GC transition, as <see cref="RawSetNoTransition"/> (an integer key is always valid).</summary>
    [LibraryImport(Library, EntryPoint = "lua_rawseti"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void RawSetIntegerNoTransition(nint L, int index, long n);
}
