using System.Numerics;
using StbImageSharp;
using Vemo.Desktop;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Rendering;

namespace Vemo.Engine.Raylib.Tests;

/// <summary>Draws the UI showcase in a real window and checks regions of the picture for the colours they must have.</summary>
public class UiShowcaseScreenshotTests
{
    private static ImageResult Shoot()
    {
        using var driver = new RaylibWindowDriver(new RaylibWindowOptions { OpenAudio = false });
        UiShowcaseScene.Build(driver.Loop);
        Assert.Equal(4, driver.Run(4));
        var png = driver.Backend.Renderer.CapturePng();
        Assert.NotNull(png);
        var path = Path.Combine(Path.GetTempPath(), "vemo-ui-showcase.png");
        File.WriteAllBytes(path, png);
        return ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
    }

    private static Color32 At(ImageResult shot, float canvasX, float canvasY) => CanvasPixels.At(shot, canvasX, canvasY);

    private static void Near(Color expected, Color32 actual, int tolerance = 6) => CanvasPixels.Near(expected, actual, tolerance);

    private static int CountPixels(ImageResult shot, Rect canvasArea, Func<Color32, bool> match) => CanvasPixels.Count(shot, canvasArea, match);

    [WindowFact]
    public void ShowcaseDrawsImagesNineSliceGreyNestedMasksListAndText()
    {
        var shot = Shoot();
        Assert.Equal((CanvasUnits.Width, CanvasUnits.Height), (shot.Width, shot.Height));

        Near(UiShowcaseScene.Background, At(shot, -350f, 630f));

        // The picture's disc away from its diagonal, in colour and in grey.
        var offset = new Vector2(-40f, 40f);
        Near(UiShowcaseScene.Picture, At(shot, UiShowcaseScene.PicturePosition.X + offset.X, UiShowcaseScene.PicturePosition.Y + offset.Y));
        var grey = At(shot, UiShowcaseScene.GreyPosition.X + offset.X, UiShowcaseScene.GreyPosition.Y + offset.Y);
        Assert.True(Math.Abs(grey.R - grey.G) < 4 && Math.Abs(grey.G - grey.B) < 4 && grey.R is > 80 and < 120, $"expected grey, found {grey}");

        // Nine-slice: a 10-unit border at any size, the dark middle stretched.
        Near(UiShowcaseScene.FrameBorder, At(shot, UiShowcaseScene.FramePosition.X - 95f, UiShowcaseScene.FramePosition.Y));
        Near(UiShowcaseScene.FrameBorder, At(shot, UiShowcaseScene.FramePosition.X, UiShowcaseScene.FramePosition.Y + 56f));
        Near(Color.FromBytes(0x26, 0x32, 0x38), At(shot, UiShowcaseScene.FramePosition.X + 60f, UiShowcaseScene.FramePosition.Y));

        // Nested masks: the red bar shows only where the outer and the inner mask overlap.
        var masks = UiShowcaseScene.MasksPosition;
        Near(UiShowcaseScene.ClippedColor, At(shot, masks.X + 100f, masks.Y));
        Near(UiShowcaseScene.OuterMaskColor, At(shot, masks.X - 100f, masks.Y));
        Near(UiShowcaseScene.InnerMaskColor, At(shot, masks.X + 100f, masks.Y + 40f));
        Near(UiShowcaseScene.Background, At(shot, masks.X + 240f, masks.Y));

        // The list shows its first rows from the top of its viewport and nothing below it.
        var list = UiShowcaseScene.ListPosition;
        Near(UiShowcaseScene.RowEven, At(shot, list.X + 250f, list.Y + 180f));
        Near(UiShowcaseScene.RowOdd, At(shot, list.X + 250f, list.Y + 110f));
        Near(UiShowcaseScene.Background, At(shot, list.X + 250f, list.Y - 230f));

        // English and Arabic lines put light pixels in their bands.
        Assert.True(CountPixels(shot, new Rect(-180f, 560f, 360f, 40f), c => c.R > 200 && c.G > 200 && c.B > 200) > 800);
        Assert.True(CountPixels(shot, new Rect(-90f, 485f, 180f, 40f), c => c.B > 200 && c.R is > 140 and < 210) > 300);
    }
}
