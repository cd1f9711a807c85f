/*
 * Drives the widget scenes without a window, checking that pointer work changes the state of their
 * objects. A test builds its scene into the driver's loop, runs a frame before touching anything,
 * then uses Click and Drag, which go through Pointer to turn canvas points into pointer points.
 * The virtual input only holds the pointer's state, so a frame must run after each change for the
 * scene to react. Advance then gives movement time to settle, and Find reads the result from the
 * object tree.
 */
using System.Numerics;
using Vemo.Desktop.Scenes;
using Vemo.Engine.Input;
using Vemo.Engine.Ui;
using VemoApp;

namespace Vemo.Engine.Raylib.Tests;

/// <summary>The widget scenes stepped headless and worked with the virtual pointer, as a person works them with the mouse.</summary>
public sealed class WidgetScenesInteractionTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();

    /// <summary>
    /// The cast relies on the headless backend using the virtual input; another input type would
    /// throw here, on first use.
    /// </summary>
    private VirtualInput Input => (VirtualInput)_driver.Backend.Input;

    public void Dispose() => _driver.Dispose();

    /// <summary>A canvas point (origin at the centre, y up) as the pointer sees it (from the top-left).</summary>
    private static Vector2 Pointer(Vector2 canvas) => new(360f + canvas.X, 640f - canvas.Y);

    /// <summary>
    /// The press and the release each get their own frame. With a single frame after both, the
    /// scene would meet only the released pointer and could miss the click.
    /// </summary>
    private void Click(Vector2 canvas)
    {
        Input.PressPointer(Pointer(canvas));
        _driver.Frame();
        Input.ReleasePointer();
        _driver.Frame();
    }

    /// <summary>
    /// Moves in equal parts with a frame after each, so the scene sees a path rather than a jump.
    /// From y -300 to 300 in 4 steps the pointer goes to -150, 0, 150 and 300; the last step lands
    /// exactly on the end point before the release.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Input.PressPointer(Pointer(from));
        _driver.Frame();
        for (var i = 1; i <= steps; i++)
        {
            Input.MovePointer(Pointer(Vector2.Lerp(from, to, i / (float)steps)));
            _driver.Frame();
        }
        Input.ReleasePointer();
        _driver.Frame();
    }

    /// <summary>
    /// A wrong path throws here, while an object without the component gives null that fails only
    /// where the test uses it.
    /// </summary>
    private T Find<T>(string path) where T : class => _driver.Loop.Find(path)!.GetComponent<T>()!;

    [Fact]
    public void AFlickScrollsTheTableWhileItKeepsOneWindowOfObjects()
    {
        TableViewScene.Build(_driver.Loop);
        _driver.Frame();
        var table = Find<TableView>("UICanvas/List");
        Drag(new Vector2(0f, -300f), new Vector2(0f, 300f), 4);
        _driver.Advance(1.0);
        Assert.True(table.curScrollPerLineIndex > 5, $"line {table.curScrollPerLineIndex}");
        // The number of cell objects depends on the lines in view, not on how far the table has
        // scrolled.
        Assert.Equal(table.viewCount * TableViewScene.Columns, table.content!.SceneObject.Children.Count);
        // The status counts lines from one and the table from zero, hence the added 1; commas are
        // removed so that digit grouping cannot break the match.
        Assert.StartsWith($"lines {table.curScrollPerLineIndex + 1}", Find<Text>("UICanvas/Status").Value.Replace(",", ""));
    }

    [Fact]
    public void ASidewaysDragTurnsThePageAndTheArrowsGoOn()
    {
        PageViewScene.Build(_driver.Loop);
        _driver.Frame();
        var pages = Find<PageView>("UICanvas/Pages");
        Drag(new Vector2(200f, 0f), new Vector2(-150f, 0f));
        _driver.Advance(0.5);
        Assert.Equal(1, pages.CurrentPageIndex);
        Click(new Vector2(230f, -580f));
        _driver.Advance(0.5);
        Assert.Equal(2, pages.CurrentPageIndex);
        Assert.Equal(ScenePanel.Accent, Find<Image>("UICanvas/Dot2").Color);
    }

    [Fact]
    public void ClickingTheCoinFlipsItOnceAndTheButtonsDriveTheSpinner()
    {
        FramePlayerScene.Build(_driver.Loop);
        _driver.Frame();
        Click(FramePlayerScene.CoinPosition);
        // One second is enough for the flip to end, so the status must be back at idle and frame 0
        // with the flip counted.
        _driver.Advance(1.0);
        Assert.Contains("coin: idle, frame 0, flips 1", Find<Text>("UICanvas/Status").Value);
        Click(new Vector2(-85f, -250f));
        _driver.Frame();
        Assert.Contains("spinner: pause", Find<Text>("UICanvas/Status").Value);
    }

    [Fact]
    public void ClicksSwitchTheGreyAndTheOverrideAndDraggingTheEyeTurnsTheBillboard()
    {
        WidgetsScene.Build(_driver.Loop);
        _driver.Frame();
        var gray = Find<UIGray>("UICanvas/GreyGroup");
        Click(WidgetsScene.GreyPosition);
        Assert.False(gray.isGray);
        var image = Find<BaseImage>("UICanvas/BaseImage");
        var before = image.overrideSprite;
        Click(WidgetsScene.BaseImagePosition);
        Assert.NotSame(before, image.overrideSprite);

        var sign = _driver.Loop.Find("UICanvas/Billboard")!.Transform;
        var turned = sign.Rotation;
        Drag(WidgetsScene.EyePosition, WidgetsScene.EyePosition + new Vector2(-300f, 0f));
        _driver.Frame();
        Assert.NotEqual(turned, sign.Rotation);
    }

    [Fact]
    public void TheListenersCountClicksMoveTheTileAndLogThePad()
    {
        ListenersScene.Build(_driver.Loop);
        _driver.Frame();
        Click(ListenersScene.ClickPosition);
        Click(ListenersScene.ClickPosition);
        Assert.Equal("click me\n2 clicks", Find<Text>("UICanvas/ClickMe/Label").Value);
        Drag(ListenersScene.DragAreaPosition, ListenersScene.DragAreaPosition + new Vector2(60f, 20f));
        Assert.Equal(new Vector2(60f, 20f), Find<RectTransform>("UICanvas/DragArea/Tile").AnchoredPosition);
        Click(ListenersScene.PadPosition);
        var log = Find<Text>("UICanvas/Log").Value;
        Assert.Contains("drag end · Tile", log);
        // The drag logged its own lines first, so only the end of the log is compared, which also
        // fixes the order down, up, click.
        Assert.EndsWith("down · Pad · (360, 750)\nup · Pad · (360, 750)\nclick · Pad · (360, 750)", log);
    }
}
