using System.Numerics;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Rendering;

/// <summary>
/// The canvas scaled uniformly to fit a window and centred, with bars on the two sides that are left over.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int canvasWidth = CanvasUnits.Width, int canvasHeight = CanvasUnits.Height)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(0f, 0f, 0f);
        var scale = Math.Min((float)windowWidth / canvasWidth, (float)windowHeight / canvasHeight);
        return new Letterbox(scale, (windowWidth - canvasWidth * scale) / 2f, (windowHeight - canvasHeight * scale) / 2f);
    }

    /// <summary>The canvas area in window pixels.</summary>
    public Rect CanvasInWindow => new(OffsetX, OffsetY, CanvasUnits.Width * Scale, CanvasUnits.Height * Scale);

    public Vector2 WindowToCanvas(Vector2 window) =>
        Scale == 0f ? Vector2.Zero : new Vector2((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 CanvasToWindow(Vector2 canvas) => new(canvas.X * Scale + OffsetX, canvas.Y * Scale + OffsetY);
}
