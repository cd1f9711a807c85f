namespace Vemo.Engine.Rendering;

/// <summary>
/// The drawing surface every renderer exposes: 720 × 1280 units, origin at the top-left corner, y growing downwards.
/// Windows of any size show it letterboxed.
/// </summary>
public static class CanvasUnits
{
    public const int Width = 720;
    public const int Height = 1280;
}
