using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// The native modules the script host registers by name (<see cref="LuaManager.InitExternal"/>). "lpeg" and "pb" join
/// this list when their managed implementations are part of the scripting assembly.
/// </summary>
internal static class BuiltinModules
{
    /// <summary>Module name and a factory for its opener in a given environment.</summary>
    public static IReadOnlyList<(string Name, Func<LuaEnv, LuaNativeFunction> Opener)> Openers { get; } = [];
}
