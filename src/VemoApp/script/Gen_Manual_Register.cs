using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// The list of hand-written registrations run for every new environment. It is empty: <see cref="TransformWrap_Manual"/>
/// is kept but not registered, so scripts do not see "GetLocalPosXYZ".
/// </summary>
public static class Gen_Manual_Register
{
    public static void Init(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        wrapInit0(env);
    }

    /// <summary>The first (and only) group of manual registrations; it holds none.</summary>
    private static void wrapInit0(LuaEnv env)
    {
    }
}
