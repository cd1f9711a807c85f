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
}
