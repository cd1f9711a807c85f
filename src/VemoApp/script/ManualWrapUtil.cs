using KeraLua;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Helpers for hand-written registrations that add methods to a type the binding already knows: a registration fills
/// the table the type's instance methods are looked up in, so what it adds is called as <c>obj:Name()</c>.
/// </summary>
public static class ManualWrapUtil
{
    /// <summary>
    /// Pushes the instance method table of <paramref name="type"/> in <paramref name="translator"/>; without a type, the
    /// registry entry <paramref name="type_id"/>. The counts are accepted for the callers' convenience and not used.
    /// </summary>
    /// <exception cref="InvalidOperationException">Neither a type nor a registry entry (<paramref name="type_id"/> −1) was given.</exception>
    public static void BeginObjectRegister(Type? type, Lua L, LuaEnv translator, int meta_count, int method_count, int getter_count, int setter_count, int type_id = -1)
    {
        ArgumentNullException.ThrowIfNull(L);
        ArgumentNullException.ThrowIfNull(translator);
        if (type is not null)
        {
            translator.PushMethodTable(L, type);
            return;
        }

        if (type_id == -1)
            throw new InvalidOperationException("Fatal: must provide a type of type_id");
        L.RawGetInteger(LuaRegistry.Index, type_id);
    }

    /// <summary>Closes a registration begun by <see cref="BeginObjectRegister"/>; the binding needs nothing more, so it does nothing.</summary>
    public static void EndObjectRegister(Type? type, Lua L, LuaEnv translator, LuaNativeFunction? csIndexer, LuaNativeFunction? csNewIndexer, Type? base_type, LuaNativeFunction? arrayIndexer, LuaNativeFunction? arrayNewIndexer)
    {
    }
}
