/*
 * Calls Util from Lua, through Host.Util, to check what a script sees rather than what C# sees.
 * The constructor prepares the standard scripts and then starts the Lua environment, so each test
 * begins with a fresh setup. Run executes a chunk and hands back its return values, which are
 * compared as one list.
 */
using Vemo.Engine.Logging;
using Vemo.Scripting;
using VemoApp.Tests.Script;

namespace VemoApp.Tests.Utilities;

public class UtilFromScriptTests : ScriptHostTest
{
    public UtilFromScriptTests()
    {
        StandardScripts();
        Host.InitLuaEnv();
    }

    [Fact]
    public void InstantiateObjectClonesIntoTheSceneAndLogsAFailedCloneInsteadOfRaising()
    {
        var template = Vemo.Engine.Scene.SceneObject.CreateTemplate("card");
        Vemo.Engine.Scene.SceneObject.Create("face", template);
        Host.GetLuaEnv()!.SetGlobal("template", template);

        Assert.Equal<object?>([true, "card", "face", true, true], Run("""
            local clone = Host.Util.InstantiateObject(template)
            return clone ~= template, clone.Name, clone.Children[1].Name, clone.Loop ~= nil, Host.Util.InstantiateObject(nil) == nil
            """));
        // The last call in the script, with nil, causes this entry: the script gets nil back and
        // the error goes only to the log.
        Assert.Contains(Errors, e => e.StartsWith("InstantiateObject: ", StringComparison.Ordinal));
    }

    [Fact]
    public void RandomFromAScriptIsTheIntegerFormWhateverNumbersItGets()
    {
        // Fractional bounds still give an integer: (0.5, 0.6) yields 0, where the float form would
        // yield a value between the two.
        Assert.Equal<object?>([0L, 3L, "integer", "integer", true], Run("""
            local all = true
            for _ = 1, 200 do
                local r = Host.Util.Random(0, 10)
                all = all and math.type(r) == "integer" and r >= 0 and r < 10
            end
            return Host.Util.Random(0.5, 0.6), Host.Util.Random(3, 3), math.type(Host.Util.Random(1.9, 4.2)), math.type(Host.Util.Random(-2.5, -1)), all
            """));
        // 3e9 is beyond the 32-bit maximum, so the script gets an error that names the bad
        // argument.
        Assert.Contains("Random: max 3000000000 is not within the 32-bit integer range",
            Assert.Throws<LuaException>(() => Run("return Host.Util.Random(0, 3e9)")).Message);
    }
}
