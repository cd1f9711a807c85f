/*
 * Drives the asset loaders, the scene cache, the UI and the skeleton player from Lua, as a game
 * script would. Each test starts its work in one Run call, lets frames pass until the callbacks
 * have stored their results in Lua globals, and reads those globals back with further Run calls.
 * Values therefore have to be globals to survive between chunks, because a local ends with the
 * chunk that declares it.
 */
using System.Numerics;
using Vemo.Engine.Input;
using Vemo.Scripting;

namespace VemoApp.Tests.Script;

public class LuaSceneTests : LuaSceneShelf
{
    /// <summary>
    /// The first value is spliced into the Lua call, where f is the callback defined just before
    /// it; the second is the .NET type name expected for the first loaded object.
    /// </summary>
    [Theory]
    [InlineData("LoadSprite(FELT, f)", "Sprite")]
    [InlineData("LoadTexture(FELT, f)", "Texture2D")]
    [InlineData("LoadTexture2D(FELT, nil, f)", "Texture2D")]
    [InlineData("LoadAudioClip(TAP, nil, f)", "AudioClip")]
    [InlineData("LoadMaterial(GLOW, f)", "Material")]
    [InlineData("LoadTemplate(CARD, f)", "SceneObject")]
    public void LoadedAssetsReachTheScriptAsASequence(string call, string kind)
    {
        // The callback probes the list as a Lua sequence: indices start at 1, ipairs visits as
        // many elements as the length operator reports, and both index 0 and the one past the end
        // read as nil.
        Run($$"""
            local function f(objs)
                local walked = 0
                for i, o in ipairs(objs) do walked = i end
                got = { count = #objs, walked = walked, first = objs[1], zero = objs[0], past = objs[#objs + 1] }
            end
            Host.ResourceManager.GetInstance():{{call}}
            """);
        // The global got stays nil until the callback has run, which makes it the signal that
        // loading is done.
        FramesUntil("got ~= nil");

        Assert.Equal<object?>([1L, 1L, true, true, true], Run($"""
            return got.count, got.walked, tostring(got.first) ~= nil, got.zero == nil, got.past == nil
            """));
        // Fetches the object itself, since Lua's type function would say userdata for all of these
        // kinds.
        Assert.Equal(kind, Lua.DoString("return got.first")[0]!.GetType().Name);
    }

    [Fact]
    public void ASceneSetTakesALuaTableAndAWrongElementNamesTheArgumentAndTheIndex()
    {
        Run("Host.ResMgr.GetInstance():LoadSceneRes({ CARD, CHIP }, function(ok) sceneOk = ok end)");
        FramesUntil("sceneOk ~= nil");

        // GetSceneRes counts from 0 although the Lua table counts from 1: CARD is index 0, CHIP is
        // index 1, and index 2 lies past the end and gives nil.
        Assert.Equal<object?>([true, "card", "chip", null], Run("""
            local cache = Host.ResMgr.GetInstance()
            return sceneOk, cache:GetSceneRes(0).Name, cache:GetSceneRes(1).Name, cache:GetSceneRes(2)
            """));
        // The number 7 in second place is not what gets reported. The error names element 3, the
        // table, and both the argument and the element are counted from 1.
        var wrong = Assert.Throws<LuaException>(() => Run("Host.ResMgr.GetInstance():LoadSceneRes({ CARD, 7, {} }, nil)"));
        Assert.Contains("Host.ResMgr.LoadSceneRes: bad argument #1 (table of string expected, got a table whose element 3 is table)", wrong.Message);
    }

    [Fact]
    public void AScriptBuildsATableSceneWithUiAndASkeletonAndReactsToAClick()
    {
        // The click handler looks up scene.cup when it runs, so it may be defined before the cup
        // exists. The label stretches over the whole button, and with RaycastTarget off it does
        // not take the pointer hit meant for the button beneath.
        Run("""
            local E, H = Engine, Host
            local rm, cache, skeletons = H.ResourceManager.GetInstance(), H.ResMgr.GetInstance(), H.SkeletonAnimManager.GetInstance()
            scene = { clicks = 0, events = {} }

            rm:LoadSprite(FELT, function(objs) scene.felt = objs[1] end)
            rm:LoadTemplate(CARD, function(objs) scene.card = H.Util.InstantiateObject(objs[1]) end)
            cache:LoadSceneRes({ CHIP, CHIP }, function(ok) scene.chips = ok and { cache:GetSceneRes(0), cache:GetSceneRes(1) } end)

            local root = E.SceneObject.Create("Table", nil)
            root:AddComponent(E.Canvas())
            E.EventSystem.For(root.Loop)

            local buttonObject = E.SceneObject.Create("deal", root)
            local rect = buttonObject:AddComponent(E.RectTransform())
            rect.Pivot = E.Vector2(0.5, 0.5)
            rect.AnchoredPosition = E.Vector2(0, 0) + E.Vector2(10, 20) * 10    -- (100, 200) from the centre
            rect.SizeDelta = E.Vector2(200, 80)
            scene.image = buttonObject:AddComponent(E.Image())
            scene.image.Color = E.Color(0.2, 0.6, 0.3, 1)
            local button = buttonObject:AddComponent(E.Button())
            button.OnClick = function()
                scene.clicks = scene.clicks + 1
                scene.clickedAt = { E.Input.PointerPosition.X, E.Input.PointerPosition.Y, E.Time.FrameCount }
                skeletons:PlayGraphicComplete(scene.cup, function() scene.events[#scene.events + 1] = "shaken" end, 0, "shake", false)
            end

            local labelObject = E.SceneObject.Create("label", buttonObject)
            labelObject:AddComponent(E.RectTransform()):Stretch()
            scene.label = labelObject:AddComponent(E.Text())
            scene.label.Value = "Deal"
            scene.label.Alignment = E.TextAnchor.MiddleCenter
            scene.label.RaycastTarget = false

            local cupObject = E.SceneObject.Create("cup", root)
            cupObject:AddComponent(E.RectTransform())
            scene.cup = cupObject:AddComponent(E.UiSkeleton())
            skeletons:LoadSkeletonDataAsset(scene.cup, CUP, "cup", function() scene.cupLoaded = true end)
            """);
        // The loads may finish in any order, so the wait covers all four; the sprite is assigned
        // afterwards because scene.felt is nil until its callback has run.
        FramesUntil("scene.felt ~= nil and scene.card ~= nil and scene.chips ~= nil and scene.cupLoaded == true");
        Run("scene.image.Sprite = scene.felt");

        var input = (VirtualInput)Driver.Backend.Input;
        // The point must fall on the button, which reaches 100 units to either side of its pivot
        // and 40 above and below it.
        input.PressPointer(new Vector2(460, 440));
        // Press and release fall in separate frames so that the event system sees the pointer down
        // before it sees it up; together they make one click.
        Driver.Frame();
        input.ReleasePointer();
        Driver.Frame();
        // Lets the half-second shake, played without looping, reach its end, which is when the
        // completion callback appends "shaken". The check on the length of scene.events shows that
        // it fired once.
        Driver.Advance(1);

        Assert.Equal<object?>([1L, 460.0, 440.0, "shaken", 1L, "card", "chip", "chip", true, "Deal"], Run("""
            return scene.clicks, scene.clickedAt[1], scene.clickedAt[2], scene.events[1], #scene.events,
                scene.card.Name, scene.chips[1].Name, scene.chips[2].Name, scene.image.Sprite == scene.felt, scene.label.Value
            """));
        Assert.True((long)Run("return scene.clickedAt[3]")[0]! > 0);
    }
}
