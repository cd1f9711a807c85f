/*
 * Checks how require finds modules, through host loaders asked in the order they were added and
 * through built-in modules registered by name. A loader returns source bytes, or null to pass the
 * request on, and may rewrite the name it gets by reference. A built-in module runs an opener that
 * leaves its table on the Lua stack.
 */
using System.Text;
using KeraLua;

namespace Vemo.Scripting.Tests;

public sealed class ModuleTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_loader_can_rewrite_the_name_that_error_messages_show()
    {
        var asked = new List<string>();
        _env.AddLoader((ref string name) =>
        {
            // Recorded before the rewrite, so the list holds the name as the script wrote it.
            asked.Add(name);
            // The rewritten name becomes the chunk name: ui.login.View turns into
            // ui/login/View.lua, which the error and the traceback then show.
            name = name.Replace('.', '/') + ".lua";
            return name == "ui/login/View.lua" ? Encoding.UTF8.GetBytes("local M = {}\nfunction M.boom() error('bad view') end\nreturn M") : null;
        });

        LuaException error = _env.Fails("require('ui.login.View').boom()");

        Assert.Equal(["ui.login.View"], asked);
        Assert.StartsWith("ui/login/View.lua:2: bad view", error.Message);
        Assert.Contains("ui/login/View.lua:2: in function", error.LuaTraceback);
    }

    [Fact]
    public void Loaders_are_asked_in_order_and_a_missing_module_names_every_searcher()
    {
        _env.AddLoader((ref string _) => null);
        _env.AddLoader((ref string name) => name == "two" ? "return 2"u8.ToArray() : null);

        Assert.Equal(2L, _env.Eval("require 'two'"));
        LuaException missing = _env.Fails("require 'three'");
        Assert.Contains("module 'three' not found", missing.Message);
        Assert.Contains("no host loader has 'three'", missing.Message);
    }

    [Fact]
    public void A_module_that_does_not_compile_fails_the_require_with_its_name()
    {
        // The open brace makes the chunk fail in the compiler, before any of it runs.
        _env.AddLoader((ref string name) => "return {"u8.ToArray());

        Assert.Contains("error loading module 'broken'", _env.Fails("require 'broken'").Message);
    }

    [Fact]
    public void Lua_files_on_the_default_path_do_not_shadow_the_loaders()
    {
        _env.AddLoader((ref string name) => "return 'from loader'"u8.ToArray());

        // Both search paths are empty, so no file on disk can answer before a loader does.
        Assert.Equal("", _env.Eval("package.path .. package.cpath"));
        Assert.Equal("from loader", _env.Eval("require 'anything'"));
    }

    [Fact]
    public void Require_opens_a_built_in_module_once_with_functions_that_raise_errors_cleanly()
    {
        int opened = 0;
        _env.RegisterBuiltinModule("sample", lua =>
        {
            opened++;
            lua.NewTable();
            // Index -1 is the new table on top of the stack. The final return of 1 hands that
            // table to require as the module.
            _env.SetFunction(lua, -1, "twice", l =>
            {
                // Uses the state passed to the callback, not the outer lua: inside a coroutine the
                // arguments lie on that coroutine's own stack.
                l.PushNumber(l.CheckNumberOrThrow(1) * 2);
                return 1;
            });
            // A LuaScriptError reaches the script with its message unchanged, while another
            // exception gets the function's name in front, as in "crash: bad format".
            _env.SetFunction(lua, -1, "fail", _ => throw new LuaScriptError("sample: exact message"));
            _env.SetFunction(lua, -1, "crash", _ => throw new FormatException("bad format"));
            return 1;
        });

        object?[] results = _env.DoString("""
            local sample = require 'sample'
            local again = require 'sample'
            local ok1, e1 = pcall(sample.fail)
            local ok2, e2 = pcall(sample.crash)
            local co = coroutine.wrap(function() return sample.twice(21) end)
            return sample.twice(4), rawequal(sample, again), e1, e2, co()
            """);

        // PushNumber pushes a float, so the results are 8.0 and 42.0, not integers.
        Assert.Equal(new object?[] { 8.0, true, "sample: exact message", "crash: bad format", 42.0 }, results);
        Assert.Equal(1, opened);
    }
}

/// <summary>What a module function does with a wrong argument: throw, never luaL_check*.</summary>
internal static class ModuleArguments
{
    /// <summary>
    /// IsNumber also accepts a string that Lua can convert, so "21" passes as 21.
    /// </summary>
    public static double CheckNumberOrThrow(this Lua lua, int index) =>
        lua.IsNumber(index) ? lua.ToNumber(index) : throw new LuaScriptError($"bad argument #{index} (number expected, got {lua.TypeName(lua.Type(index))})");
}
