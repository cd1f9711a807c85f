/*
 * Drives UI widgets from Lua and checks what the script hears back. The constructor builds a
 * canvas, an event system and a Lua environment, then loads a prelude of shared helpers. A test
 * runs a chunk that sets up a widget and keeps its results in Lua globals, moves the loop on by
 * frames, seconds or pointer input, and reads the results through a further Run. State passes
 * between chunks in globals, so a name declared local is gone by the next Run.
 */
using System.Numerics;
using Vemo.Engine.Assets;
using Vemo.Engine.Input;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using VemoApp.Tests.Script;

namespace VemoApp.Tests.Ui;

/// <summary>The widgets driven by a script, as the game's screens drive them.</summary>
public class UiScriptTests : ScriptHostTest
{
    private readonly SceneObject _canvas;
    private readonly Sprite[] _frames = Enumerable.Range(0, 3).Select(i => Sprite.FromTexture(Texture2D.Filled(2, 2, Color32.White, $"f{i}"))).ToArray();

    public UiScriptTests()
    {
        _canvas = new SceneObject("UICanvas");
        _canvas.AddComponent<RectTransform>();
        _canvas.AddComponent<Canvas>();
        EventSystem.For(Driver.Loop);
        StandardScripts();
        // The environment has to exist before globals can be set on it, and canvas must be set
        // before a test calls Scroll, which looks it up by name.
        Host.InitLuaEnv();
        Host.GetLuaEnv()!.SetGlobal("canvas", _canvas);
        for (var i = 0; i < _frames.Length; i++)
            Host.GetLuaEnv()!.SetGlobal($"frame{i + 1}", _frames[i]);
        // Rect returns the object and then its rect, so Scroll discards the first result to get
        // the content rect. The helpers stay global so that later chunks can reach them.
        Run("""
            E = Engine
            function Rect(parent, name, x, y, w, h)
                local obj = E.SceneObject.Create(name, parent)
                local rect = obj:AddComponent(E.RectTransform())
                rect.AnchoredPosition = E.Vector2(x, y)
                rect.SizeDelta = E.Vector2(w, h)
                return obj, rect
            end
            function Scroll(name, x, y, w, h, vertical)
                local obj = Rect(canvas, name, x, y, w, h)
                obj:AddComponent(E.Image())
                obj:AddComponent(E.Mask())
                local view = obj:AddComponent(E.ScrollView())
                view.Horizontal = not vertical
                view.Vertical = vertical
                local _, content = Rect(obj, "Content", 0, 0, w, h)
                view.Content = content
                return obj, view, content
            end
            """);
    }

    private VirtualInput Input => (VirtualInput)Driver.Backend.Input;

    [Fact]
    public void AScriptFillsATableViewAndHearsEveryPlacedItem()
    {
        Run("""
            local obj, view, content = Scroll("List", 0, 0, 600, 500, true)
            local template = Rect(nil, "Cell", 0, 0, 200, 100)
            template:SetActive(false)
            table_view = obj:AddComponent(Host.TableView())
            table_view.maxPerLine = 3
            table_view:InitTableView(view, content, template)
            filled = {}
            table_view:onSetItemCall(function(item, index) filled[#filled + 1] = item.Name .. "=" .. index end)
            table_view:InitList(1000)
            list_content = content
            """);
        // A 500-unit viewport shows five lines of 100 units, and three cells to a line make 15
        // placed items out of 1000, reported before any frame runs.
        Assert.Equal("00=0,01=1,02=2,03=3,04=4", Run("return table.concat(filled, ',', 1, 5)")[0]);
        Assert.Equal(15L, Run("return #filled")[0]);
        Driver.Frame();
        // Scrolling by 101 units passes one whole line, so the line index becomes 1 and just the
        // newly placed items 15 to 17 are heard; filled is emptied first to drop the earlier 15.
        Run("filled = {} list_content.AnchoredPosition = Engine.Vector2(0, 101) ");
        Driver.Frame();
        Assert.Equal<object?>(["15=15,16=16,17=17", 1L], Run("return table.concat(filled, ','), table_view.curScrollPerLineIndex"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AScriptPagesAPageViewAndHearsThePage()
    {
        // Five 500-unit pages fill the 2500-unit content, and i * 500 - 1000 centres them on it:
        // page 0 sits at -1000, page 4 at 1000.
        Run("""
            local obj, view, content = Scroll("Pages", 0, 0, 500, 600, false)
            content.AnchorMin = E.Vector2(0, 0.5) content.AnchorMax = E.Vector2(0, 0.5) content.Pivot = E.Vector2(0, 0.5)
            content.SizeDelta = E.Vector2(2500, 600)
            for i = 0, 4 do Rect(content.SceneObject, "Page" .. i, i * 500 - 1000, 0, 500, 600) end
            pages = obj:AddComponent(Host.PageView())
            heard = {}
            pages:onSetPageChanged(function(index) heard[#heard + 1] = index end)
            pages:pageTo(3)
            """);
        Driver.Advance(0.3);
        Assert.Equal<object?>([3L, 1L, 3L], Run("return pages.CurrentPageIndex, #heard, math.tointeger(heard[1])"));
        // pageTo2 is heard at once, with no frame in between. math.tointeger makes the index a Lua
        // integer, which reaches C# as a long.
        Run("pages:pageTo2(0)");
        Assert.Equal(0L, Run("return math.tointeger(heard[2])")[0]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AScriptPlaysAFrameAnimationOnceAndHearsItsEnd()
    {
        // The sprite count is set before the slots are filled. Starting ended at nil tells a
        // callback with code 0 from no callback.
        Run("""
            local obj = Rect(canvas, "Coin", 0, 0, 100, 100)
            local image = obj:AddComponent(E.Image())
            player = obj:AddComponent(Host.PlayFrame())
            player:onSetSpritArrNum(3)
            player.sprit_arr[1] = frame1
            player.sprit_arr[2] = frame2
            player.sprit_arr[3] = frame3
            player:onSetCondition(0)
            ended = nil
            player:onSetCompleteAction(function(code) ended = code end)
            player:Play()
            """);
        Driver.Advance(0.3);
        Assert.Equal<object?>([0L, "idle"], Run("return ended, Host.PlayFrameState.Name(player.State)"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AScriptBindsTheThreeListenersAndHearsThePointer()
    {
        Run("""
            local button = Rect(canvas, "Button", 0, 0, 300, 200)
            button:AddComponent(E.Image())
            heard = {}
            local function hear(what) return function(go, x, y) heard[#heard + 1] = what .. " " .. go.Name .. " " .. math.floor(y) end end
            Host.UIHelper.BindClickEvent(button, hear("click"))
            Host.UIHelper.BindDownEvent(button, hear("down"))
            Host.UIHelper.BindUpEvent(button, hear("up"))
            Host.UIHelper.BindDragBeginEvent(button, hear("begin"))
            Host.UIHelper.BindDragEndEvent(button, hear("end"))
            Host.EventTriggerListener.Get(button).onEnter = hear("enter")
            drag = Host.DragTriggerListener.Get(button)
            drag.onDrag = hear("drag")
            """);
        Input.PressPointer(new Vector2(360f, 640f));
        Driver.Frame();
        Input.ReleasePointer();
        Driver.Frame();
        Input.PressPointer(new Vector2(360f, 640f));
        Driver.Frame();
        // Moving up 40 units stays inside the button, whose edge is 100 from its middle. Input
        // counts y from the top and the handlers from the bottom, so 600 is heard as 1280 - 600 =
        // 680.
        Input.MovePointer(new Vector2(360f, 600f));
        Driver.Frame();
        Input.ReleasePointer();
        Driver.Frame();

        // The pointer stays over the button, so enter comes once, and the dragged press still
        // clicks, between up and end.
        Assert.Equal("enter Button 640,down Button 640,up Button 640,click Button 640,down Button 640,begin Button 680,drag Button 680,up Button 680,click Button 680,end Button 680",
            Run("return table.concat(heard, ',')")[0]);
        Assert.Equal<object?>([true, "Assets/AssetBundleRes/ui/a.png"], Run("return drag.onDrag ~= nil, Host.UIHelper.FillUIResPath('a.png')"));
        Assert.Empty(Errors);
    }
}
