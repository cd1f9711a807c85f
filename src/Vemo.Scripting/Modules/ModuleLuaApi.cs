using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vemo.Scripting.Modules;

/// <summary>Lua C API entries the built-in modules need beyond the binding's raw layer; none of them can raise.</summary>
internal static unsafe partial class ModuleLuaApi
{
    private const string Library = "lua54";

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getmetatable(nint L, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setiuservalue(nint L, int index, int n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getiuservalue(nint L, int index, int n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_copy(nint L, int from, int to);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial nint lua_typename(nint L, int type);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial nint lua_topointer(nint L, int index);

    /// <summary>
    /// lua_settop without the GC transition, only for dropping plain values a module pushed itself: with no
    /// to-be-closed slot in the range it neither allocates nor calls back.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_settop"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void DropTo(nint L, int index);

    public static string TypeName(nint L, int index) =>
        Marshal.PtrToStringAnsi(lua_typename(L, Native.LuaApi.lua_type(L, index))) ?? "?";
}
