/*
 * Runs the game's BoardView and DiceCup Lua modules on a minimal board, once with a loadable cup
 * skeleton and once with a missing one. The `Board` script creates the globals `board` and
 * `rolls`, which later Run calls read. DiceCup.path has to be set before that script, because it
 * creates the cup.
 */
using Vemo.Engine.Logging;
using Vemo.Engine.Skeleton;

namespace VemoApp.Tests.Script;

/// <summary>The board's roll request and its dice cup skeleton, run as the game's own Lua modules on a loaded bundle.</summary>
public class DiceCupScriptTests : LuaSceneShelf
{
    public DiceCupScriptTests()
    {
        // Backslashes are replaced because the folder becomes part of Lua's package.path, where
        // the game's modules are put first in the search.
        Lua.SetGlobal("GAME", GameScripts.Folder.Replace('\\', '/'));
        Run("""
            package.path = GAME .. "/?.lua;" .. package.path
            DiceCup = require("ui.board.DiceCup")
            BoardView = require("ui.board.BoardView")
            """);
    }

    /// <summary>A board with just what a roll touches: the cup, the die's image and a counting roll handler.</summary>
    private const string Board = """
        local E = Engine
        local root = E.SceneObject.Create("Board", nil)
        root:AddComponent(E.Canvas())
        local dieObject = E.SceneObject.Create("dice", root)
        dieObject:AddComponent(E.RectTransform())
        rolls = 0
        board = setmetatable({ root = root, diceImage = dieObject:AddComponent(E.Image()), cup = DiceCup.New(root, 0, 0),
            handlers = { onRoll = function() rolls = rolls + 1 end } }, BoardView)
        """;

    [Fact]
    public void ARollRequestShakesTheCupOverTheDieOnceUntilTheRollComes()
    {
        Run("DiceCup.path = CUP\n" + Board);
        // The skeleton loads over several frames, and a roll before it is ready would have no cup
        // to shake.
        FramesUntil("board.cup:Ready()");

        // The second Roll comes while the cup is shaking and must not send another request, so
        // `rolls` stays at 1. The die's alpha is 0 while the cup covers it.
        var asked = Run("""
            board:Roll()
            board:Roll()
            return rolls, board.cup.shaking, board.cup.object.ActiveSelf, board.diceImage.Color.A, board.cup.skeleton
            """);
        var track = ((UiSkeleton)asked[4]!).AnimationState!.GetCurrent(0)!;
        Assert.Equal<object?>([1L, true, true, 0.0], asked[..4]);
        Assert.Equal(("shake", true), (track.Animation.Name, track.Loop));

        Assert.Equal<object?>([false, false, 1.0], Run("""
            board:ShowCup(false)
            return board.cup.shaking, board.cup.object.ActiveSelf, board.diceImage.Color.A
            """));
    }

    [Fact]
    public void WithoutTheSkeletonBundleTheRollGoesOutWithTheDieAloneAndTheLossIsLoggedOnce()
    {
        // Raw strings do not end with a newline, so one is added between the parts to keep the
        // statements on separate lines.
        var results = Run("""
            DiceCup.path = "Assets/AssetBundleRes/npc/none/none.skeleton.json"
            """ + "\n" + Board + "\n" + """
            local second = DiceCup.New(board.root, 0, 0)
            board:Roll()
            second:Shake()
            return rolls, board.cup.shaking, second.shaking, board.diceImage.Color.A
            """);

        // With no cup to cover it, the die must stay visible, and the request still goes out.
        Assert.Equal<object?>([1L, false, false, 1.0], results);
        // Two cups fail to load the same bundle, yet only one warning is allowed.
        Assert.Single(Logs.Texts(LogType.Warning), w => w.Contains("no dice cup", StringComparison.Ordinal));
    }
}
