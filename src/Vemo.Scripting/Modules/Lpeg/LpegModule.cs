namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>Registers the pattern-matching modules "lpeg" and "re" as built-in modules of an environment.</summary>
public static class LpegModule
{
    public static void Register(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var runtime = new LpegRuntime(env);
        env.RegisterBuiltinModule("lpeg", runtime.OpenLpeg);
        env.RegisterBuiltinModule("re", runtime.OpenRe);
    }
}
