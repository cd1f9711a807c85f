using Vemo.Scripting.Tests.Fixtures;

namespace Vemo.Scripting.Tests;

/// <summary>Helpers for tests: an env with the fixture types exposed, and one-value evaluation.</summary>
internal static class TestEnv
{
    public static LuaEnv Create()
    {
        var env = new LuaEnv();
        env.Expose(typeof(Calculator), "Calculator");
        env.Expose(typeof(Point), "Point");
        env.Expose(typeof(Converter), "Converter");
        return env;
    }

    public static object? Eval(this LuaEnv env, string expression) => env.DoString("return " + expression)[0];

    public static LuaException Fails(this LuaEnv env, string code) => Assert.Throws<LuaException>(() => env.DoString(code));
}
