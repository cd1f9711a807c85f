using System.Numerics;
using StbImageSharp;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Rendering;

namespace Vemo.Engine.Raylib.Tests;

/// <summary>Reads a window screenshot in canvas units (origin at the centre, y up), as the scenes place things.</summary>
internal static class CanvasPixels
{
    public static Color32 At(ImageResult shot, float canvasX, float canvasY)
    {
        var x = (int)(CanvasUnits.Width / 2f + canvasX);
        var y = (int)(CanvasUnits.Height / 2f - canvasY);
        var i = (y * shot.Width + x) * 4;
        return new Color32(shot.Data[i], shot.Data[i + 1], shot.Data[i + 2], shot.Data[i + 3]);
    }

    public static Color32 At(ImageResult shot, Vector2 canvas) => At(shot, canvas.X, canvas.Y);

    /// <summary>Fails unless each colour channel of <paramref name="actual"/> is within <paramref name="tolerance"/> of <paramref name="expected"/>.</summary>
    public static void Near(Color expected, Color32 actual, int tolerance)
    {
        var e = (Color32)expected;
        var close = Math.Abs(e.R - actual.R) <= tolerance && Math.Abs(e.G - actual.G) <= tolerance && Math.Abs(e.B - actual.B) <= tolerance;
        Assert.True(close, $"expected about {e}, found {actual}");
    }

    /// <summary>How many pixels of a canvas area <paramref name="match"/> accepts.</summary>
    public static int Count(ImageResult shot, Rect canvasArea, Func<Color32, bool> match)
    {
        var count = 0;
        for (var y = canvasArea.Y; y < canvasArea.YMax; y++)
        {
            for (var x = canvasArea.X; x < canvasArea.XMax; x++)
            {
                if (match(At(shot, x, y)))
                    count++;
            }
        }
        return count;
    }
}
