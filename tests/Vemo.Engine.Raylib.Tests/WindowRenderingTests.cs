/*
 * Checks what the renderer really draws, by reading colours at chosen points of a screenshot. Each
 * test opens its own window, sets the clear colour, creates scene objects with drawables, and only
 * then calls Capture, which runs a few frames and decodes the PNG into a Screenshot. Positions in
 * these scenes and in the picture both count from the top-left with y downwards, so a quad's
 * coordinates can be compared directly with pixel coordinates.
 */
using System.Numerics;
using StbImageSharp;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Rendering;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Raylib.Tests;

/// <summary>Draws small scenes in a real window and reads the pixels back from the screenshot.</summary>
public class WindowRenderingTests
{
    private static readonly Color Background = Color.FromBytes(20, 40, 200);

    /// <summary>
    /// Wraps the decoded picture so that tests can compare plain colour tuples; alpha is left out.
    /// </summary>
    private sealed class Screenshot(ImageResult image)
    {
        public int Width => image.Width;

        public int Height => image.Height;

        public (byte R, byte G, byte B) At(int x, int y)
        {
            // Four bytes per pixel, rows from the top: in a picture 720 wide, (5, 5) starts at
            // byte (5 * 720 + 5) * 4 = 14420.
            var i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
    }

    private static Screenshot Capture(RaylibWindowDriver driver, int frames = 3)
    {
        // Run must report all the frames asked for, so a window that stops early fails here and
        // not as a wrong colour later.
        Assert.Equal(frames, driver.Run(frames));
        var png = driver.Backend.Renderer.CapturePng();
        Assert.NotNull(png);
        return new Screenshot(ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha));
    }

    [WindowFact]
    public void ScreenshotShowsTheClearColourQuadsInDrawOrderAndText()
    {
        using var driver = new RaylibWindowDriver(new RaylibWindowOptions { OpenAudio = false });
        // The window is smaller than the screenshot, which is checked below against the canvas
        // size, so pixel positions do not depend on the window's size.
        Assert.Equal(450, driver.Backend.Window.Width);
        Assert.Equal(800, driver.Backend.Window.Height);
        driver.Backend.RenderSystem.ClearColor = Background;
        var under = new SceneObject("under");
        under.Transform.LocalPosition = new Vector3(100, 100, 0);
        under.AddComponent(new QuadDrawable { Size = new Vector2(200, 200), Color = Color.Red });
        // Covers 200 to 400 on both axes while the red quad covers 100 to 300. They overlap from
        // 200 to 300, where the object created later must win, so (250, 250) is green.
        var over = new SceneObject("over");
        over.Transform.LocalPosition = new Vector3(200, 200, 0);
        over.AddComponent(new QuadDrawable { Size = new Vector2(200, 200), Color = Color.Green });
        var label = new SceneObject("label");
        label.Transform.LocalPosition = new Vector3(40, 900, 0);
        label.AddComponent(new TextDrawable { Text = "WWWWWWWW", Size = 80, Color = Color.White });

        var shot = Capture(driver);

        Assert.Equal((CanvasUnits.Width, CanvasUnits.Height), (shot.Width, shot.Height));
        Assert.Equal(((byte)20, (byte)40, (byte)200), shot.At(5, 5));
        Assert.Equal(((byte)255, (byte)0, (byte)0), shot.At(150, 150));
        Assert.Equal(((byte)0, (byte)255, (byte)0), shot.At(250, 250));
        Assert.Equal(((byte)0, (byte)255, (byte)0), shot.At(390, 390));
        Assert.Equal(((byte)20, (byte)40, (byte)200), shot.At(450, 450));
        var lit = 0;
        for (var y = 900; y < 980; y++)
        {
            for (var x = 40; x < 500; x++)
            {
                // Needing both red and blue above 200 rules out the background, whose red is 20,
                // as well as the red and green quads.
                if (shot.At(x, y).R > 200 && shot.At(x, y).B > 200)
                    lit++;
            }
        }
        Assert.True(lit > 1000, $"expected the text to light many pixels, found {lit}");
    }

    [WindowFact]
    public void TexturesShowTheirTopRowFirstAndRotateAboutThePivot()
    {
        using var driver = new RaylibWindowDriver(new RaylibWindowOptions { OpenAudio = false });
        driver.Backend.RenderSystem.ClearColor = Color.Black;
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 255, 0, 255,
            0, 0, 255, 255, 255, 255, 255, 255,
        ];
        // Declared after the driver, so it is disposed first, while the renderer that made it
        // still exists.
        using var texture = driver.Backend.Renderer.CreateTexture(2, 2, rgba);
        var quad = new SceneObject("textured");
        quad.Transform.LocalPosition = new Vector3(100, 100, 0);
        quad.AddComponent(new QuadDrawable { Size = new Vector2(200, 200), Texture = texture });
        var bar = new SceneObject("bar");
        bar.Transform.LocalPosition = new Vector3(500, 600, 0);
        bar.Transform.LocalRotationZ = 90f;
        bar.AddComponent(new QuadDrawable { Size = new Vector2(200, 20), Pivot = new Vector2(0.5f, 0.5f), Color = Color.White });

        var shot = Capture(driver);

        // Each of the four texels covers 100 × 100 pixels. The samples lie 10 pixels in from the
        // quad's corners, far from the middle where filtering could mix colours.
        Assert.Equal(((byte)255, (byte)0, (byte)0), shot.At(110, 110));
        Assert.Equal(((byte)0, (byte)255, (byte)0), shot.At(290, 110));
        Assert.Equal(((byte)0, (byte)0, (byte)255), shot.At(110, 290));
        Assert.Equal(((byte)255, (byte)255, (byte)255), shot.At(290, 290));
        // A 200 × 20 bar turned a quarter turn about its centre stands upright.
        Assert.Equal(((byte)255, (byte)255, (byte)255), shot.At(500, 520));
        // Unturned, the bar would span x 400 to 600 and cover this point; upright it spans only
        // 490 to 510.
        Assert.Equal(((byte)0, (byte)0, (byte)0), shot.At(560, 600));
    }
}
