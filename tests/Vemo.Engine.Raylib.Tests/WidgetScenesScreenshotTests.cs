using System.Numerics;
using StbImageSharp;
using Vemo.Desktop.Scenes;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Rendering;

namespace Vemo.Engine.Raylib.Tests;

/// <summary>Draws each widget scene in a real window and checks regions of the picture for what they must show.</summary>
public class WidgetScenesScreenshotTests
{
    private static ImageResult Shoot(Action<EngineLoop> build, string name, int frames = 6)
    {
        using var driver = new RaylibWindowDriver(new RaylibWindowOptions { OpenAudio = false });
        build(driver.Loop);
        Assert.Equal(frames, driver.Run(frames));
        var png = driver.Backend.Renderer.CapturePng();
        Assert.NotNull(png);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"vemo-{name}.png"), png);
        var shot = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((CanvasUnits.Width, CanvasUnits.Height), (shot.Width, shot.Height));
        return shot;
    }

    private static Color32 At(ImageResult shot, float canvasX, float canvasY) => CanvasPixels.At(shot, canvasX, canvasY);

    private static Color32 At(ImageResult shot, Vector2 canvas) => CanvasPixels.At(shot, canvas);

    private static void Near(Color expected, Color32 actual, int tolerance = 6) => CanvasPixels.Near(expected, actual, tolerance);

    private static int Count(ImageResult shot, Rect canvasArea, Func<Color32, bool> match) => CanvasPixels.Count(shot, canvasArea, match);

    private static bool Light(Color32 c) => c.R > 200 && c.G > 200 && c.B > 200;

    [WindowFact]
    public void TheTableViewShowsAThreeColumnGridWithTheTenthItemsMarked()
    {
        var shot = Shoot(TableViewScene.Build, TableViewScene.Name);
        var top = TableViewScene.ListPosition.Y + TableViewScene.ListSize.Y / 2f;
        var step = TableViewScene.CellSize + new Vector2(TableViewScene.Gap);
        // Item 1 (index 0) and item 11 (index 10, the middle of line 4) are marked; the others alternate by line.
        Near(TableViewScene.CellTenth, At(shot, -step.X, top - 10f));
        Near(TableViewScene.CellEven, At(shot, 0f, top - 10f));
        Near(TableViewScene.CellOdd, At(shot, step.X, top - step.Y - 10f));
        Near(TableViewScene.CellTenth, At(shot, 0f, top - 3 * step.Y - 10f));
        // The gaps show the list behind the cells, and the list ends at its viewport.
        Near(TableViewScene.ListColor, At(shot, -step.X / 2f, top - 50f));
        Near(ScenePanel.Background, At(shot, 0f, TableViewScene.ListPosition.Y - TableViewScene.ListSize.Y / 2f - 20f));
        // Labels put light pixels in the first cell, and the status line is written.
        Assert.True(Count(shot, new Rect(-step.X - 40f, top - 60f, 80f, 40f), Light) > 100);
        Assert.True(Count(shot, new Rect(-300f, 480f, 600f, 30f), c => c.R > 200 && c.G > 140 && c.B < 120) > 300);
    }

    [WindowFact]
    public void ThePageViewShowsTheFirstPageWithItsListAndTheFirstDotLit()
    {
        var shot = Shoot(PageViewScene.Build, PageViewScene.Name);
        var page = PageViewScene.PagesPosition;
        Near(PageViewScene.PageColors[0], At(shot, page.X - 280f, page.Y));
        Near(PageViewScene.RowColor, At(shot, page.X + 200f, page.Y + 300f));
        Near(ScenePanel.Background, At(shot, page.X - 330f, page.Y));
        Near(ScenePanel.Accent, At(shot, PageViewScene.DotsPosition.X - 80f, PageViewScene.DotsPosition.Y));
        Near(PageViewScene.DotOff, At(shot, PageViewScene.DotsPosition.X + 80f, PageViewScene.DotsPosition.Y));
        Assert.True(Count(shot, new Rect(-120f, page.Y + 360f, 240f, 40f), Light) > 300);
    }

    [WindowFact]
    public void TheFramePlayerShowsTheSpinnerAndTheCoin()
    {
        var shot = Shoot(FramePlayerScene.Build, FramePlayerScene.Name);
        var spinner = FramePlayerScene.SpinnerPosition;
        // One dot of eight is lit, the others are dim, and the ring's centre is empty.
        var lit = Count(shot, new Rect(spinner.X - 130f, spinner.Y - 130f, 260f, 260f), c => c.B > 220 && c.G > 170 && c.R < 120);
        Assert.InRange(lit, 300, 3000);
        Near(ScenePanel.Background, At(shot, spinner));
        Near(FramePlayerScene.CoinColor, At(shot, FramePlayerScene.CoinPosition));
        Assert.True(Count(shot, new Rect(-200f, -90f, 400f, 60f), Light) > 500);
    }

    [WindowFact]
    public void TheWidgetsShowGreyDiscsBillboardAndArabicText()
    {
        var shot = Shoot(WidgetsScene.Build, WidgetsScene.Name);
        var red = At(shot, WidgetsScene.GreyPosition + new Vector2(-60f, 0f));
        Assert.True(Math.Abs(red.R - red.G) < 4 && Math.Abs(red.G - red.B) < 4, $"expected grey, found {red}");
        // The disc is round: its centre is textured, the rectangle's corner is not.
        Assert.NotEqual((Color32)ScenePanel.Background, At(shot, WidgetsScene.DiscPosition));
        Near(ScenePanel.Background, At(shot, WidgetsScene.DiscPosition + new Vector2(68f, 68f)));
        // The hexagon's corners are on the horizontal axis: its top edge is flat, so above the corner it is empty.
        Near(ScenePanel.Background, At(shot, WidgetsScene.HexagonPosition + new Vector2(70f, 30f)));
        Assert.NotEqual((Color32)ScenePanel.Background, At(shot, WidgetsScene.HexagonPosition + new Vector2(0f, 60f)));
        Near(WidgetsScene.Sky, At(shot, WidgetsScene.BillboardPosition + new Vector2(0f, 50f)));
        Near(WidgetsScene.Green, At(shot, WidgetsScene.BaseImagePosition));
        // Both texts fill their boxes from the right: ink near the right edge of the first line, none at the far left.
        var arabicTop = WidgetsScene.ArabicPosition.Y + 135f;
        Assert.True(Count(shot, new Rect(150f, arabicTop - 40f, 160f, 40f), c => c.R < 100) > 150);
        Assert.True(Count(shot, new Rect(-325f, arabicTop - 280f, 10f, 280f), c => c.R < 100) == 0);
        var fixerTop = WidgetsScene.FixerPosition.Y + 50f;
        Assert.True(Count(shot, new Rect(150f, fixerTop - 40f, 160f, 40f), Light) > 150);
    }

    [WindowFact]
    public void TheListenersShowTheirThreeTargetsAndTheLog()
    {
        var shot = Shoot(ListenersScene.Build, ListenersScene.Name);
        Near(ListenersScene.ClickColor, At(shot, ListenersScene.ClickPosition + new Vector2(-100f, 60f)));
        Near(ListenersScene.TileColor, At(shot, ListenersScene.DragAreaPosition + new Vector2(-30f, 30f)));
        var pad = At(shot, ListenersScene.PadPosition + new Vector2(-250f, 80f));
        Assert.True(pad.R > 130 && pad.B > 160 && pad.G < 90, $"expected the pad's purple, found {pad}");
        Near(ListenersScene.LogColor, At(shot, ListenersScene.LogPosition + new Vector2(0f, -150f)));
        Assert.True(Count(shot, new Rect(-310f, ListenersScene.LogPosition.Y + 180f, 200f, 35f), Light) > 150);
    }
}
