/*
 * Checks what the `Engine` table offers to Lua: math values, time, input, logging, lists,
 * iteration and tasks. The constructor starts the script environment; the tests change the engine
 * from C# through Driver or from a script through Run, and compare the returned values. Lua
 * integers arrive as long and floats as double, so the expected values also fix the number type.
 */
using System.Numerics;
using Vemo.Engine.Input;
using Vemo.Engine.Logging;
using Vemo.Scripting;

namespace VemoApp.Tests.Script;

public class EngineExposureTests : ScriptHostTest
{
    public EngineExposureTests()
    {
        StandardScripts();
        Host.InitLuaEnv();
    }

    /// <summary>
    /// The quaternion's W is the cosine of half the angle, cos(0.5) for a roll of 1. The canvas
    /// size is packed into one number: 720 * 10000 + 1280 = 7201280.
    /// </summary>
    [Theory]
    [InlineData("(Engine.Vector2(1, 2) + Engine.Vector2(3, 4)).X", 4.0)]
    [InlineData("(Engine.Vector2(1, 2) - Engine.Vector2(3, 5)).Y", -3.0)]
    [InlineData("(Engine.Vector2(1, 2) * 3).Y", 6.0)]
    [InlineData("(2 * Engine.Vector3(1, 2, 3)).Z", 6.0)]
    [InlineData("(Engine.Vector3(2, 4, 6) / 2).Y", 2.0)]
    [InlineData("(-Engine.Vector2(1, -2)).Y", 2.0)]
    [InlineData("Engine.Vector2(3, 4):Length()", 5.0)]
    [InlineData("Engine.Vector2.Dot(Engine.Vector2(1, 2), Engine.Vector2(3, 4))", 11.0)]
    [InlineData("Engine.Vector3.Zero == Engine.Vector3(0, 0, 0)", true)]
    [InlineData("Engine.Vector4(1, 2, 3, 4).W", 4.0)]
    [InlineData("(Engine.Quaternion.Identity * Engine.Quaternion.CreateFromYawPitchRoll(0, 0, 1)).W", 0.87758255004882812)]
    [InlineData("Engine.Color(1, 0.5, 0).A", 1.0)]
    [InlineData("Engine.Color(1, 0.5, 0, 1):WithAlpha(0.25).A", 0.25)]
    [InlineData("Engine.Color32(1, 2, 3, 4).B", 3L)]
    [InlineData("Engine.Rect(1, 2, 10, 20).Width", 10.0)]
    [InlineData("Engine.TextAnchor.Name(Engine.TextAnchor.MiddleCenter)", "MiddleCenter")]
    [InlineData("Engine.Screen.CanvasWidth * 10000 + Engine.Screen.CanvasHeight", 7201280L)]
    [InlineData("Engine.Screen.Width", 450L)]
    [InlineData("Engine.Input.IsKeyDown(Engine.InputKey.Enter)", false)]
    [InlineData("Engine.Input.TouchCount", 0L)]
    public void MathValuesHaveConstructorsAndOperatorsAndQueriesAnswer(string expression, object expected)
    {
        var result = Run("return " + expression)[0];
        // Floats are compared to five decimals because the engine's components have single
        // precision. Other results must match exactly, including their type.
        if (expected is double d)
            Assert.Equal(d, (double)result!, 5);
        else
            Assert.Equal(expected, result);
    }

    [Fact]
    public void TimeAndInputFollowTheFrame()
    {
        // Three frames here and one after the input make the FrameCount of 4 expected below.
        Driver.Frames(3);
        var input = (VirtualInput)Driver.Backend.Input;
        // The input is set before the last frame because "pressed" is reported for the frame that
        // takes it in.
        input.PressPointer(new Vector2(100, 200));
        input.PressKey(InputKey.Escape);
        Driver.Frame();

        Assert.Equal<object?>([4L, true, 100.0, 200.0, 1L, true, true], Run("""
            local p = Engine.Input.GetTouchPosition(0)
            return Engine.Time.FrameCount, Engine.Time.DeltaTime > 0, p.X, p.Y, Engine.Input.TouchCount,
                Engine.Input.PointerPressed, Engine.Input.IsKeyPressed("Escape")
            """));
        // Touches count from 0, so with one pointer down index 1 is out of range and must raise an
        // error that a script can read.
        Assert.Contains("there is no touch 1", Assert.Throws<LuaException>(() => Run("Engine.Input.GetTouchPosition(1)")).Message);
        Run("Engine.Time.TimeScale = 0.5");
        Assert.Equal(0.5f, Driver.Time.TimeScale);
    }

    [Fact]
    public void TheEngineLogAndTheIntegerListAndTheEnumeratorBridgeWorkFromLua()
    {
        // List indexes start at 1 in Lua, and assigning to index 3 of a two-element list appends.
        // `ipairs` then visits 1, 2 and 3, which gives the sum of 6. Each turns the C# collection
        // of children into a Lua iterator.
        Assert.Equal<object?>([3L, 6L, "a,b,c"], Run("""
            Engine.Log.Warning("from a script")
            local list = Engine.IntList()
            list:Add(1) list:Add(2)
            list[3] = 3
            local sum = 0
            for _, v in ipairs(list) do sum = sum + v end
            local names = {}
            local parent = Engine.SceneObject.Create("parent", nil)
            for _, name in ipairs({ "a", "b", "c" }) do Engine.SceneObject.Create(name, parent) end
            for child in Engine.Enumerator.Each(parent.Children) do names[#names + 1] = child.Name end
            return #list, sum, table.concat(names, ",")
            """));
        Assert.Contains("from a script", Logs.Texts(LogType.Warning));
    }

    [Fact]
    public void ARoutineWrittenInLuaRunsAsAStepwiseTaskWithEngineWaits()
    {
        // A Lua function becomes a task owned by the image component. Each yield hands control
        // back to the engine, either with a wait object or with nil to continue later without a
        // set delay.
        Run("""
            steps = {}
            local holder = Engine.SceneObject.Create("holder", nil)
            local image = holder:AddComponent(Engine.Image())
            image:StartTask(Engine.Enumerator.Routine(function()
                steps[#steps + 1] = "start " .. Engine.Time.FrameCount
                coroutine.yield(Engine.WaitSeconds(0.5))
                steps[#steps + 1] = "after wait"
                coroutine.yield(nil)
                steps[#steps + 1] = "done"
            end))
            """);
        // Ten frames take less than the half second of waiting, so only the first step has run.
        Driver.Frames(10);
        Assert.Equal<object?>([1L], Run("return #steps"));
        // 0.6 seconds covers the wait and leaves enough frames for the nil yield after it.
        Driver.Advance(0.6);

        // The first step contains a frame number, so it is only counted and its text is not
        // compared.
        Assert.Equal<object?>(["after wait", "done", 3L], Run("return steps[2], steps[3], #steps"));
    }
}
