/*
 * Rejects a texture whose dimensions are not positive or whose pixel buffer is not exactly four
 * bytes per pixel.
 */
namespace Vemo.Engine.Rendering;

/// <summary>Checks shared by every renderer's texture creation.</summary>
public static class TextureData
{
    public static void CheckSize(int width, int height, int rgbaLength)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        // The long arithmetic keeps 40000x40000 from wrapping an int.
        if (rgbaLength != (long)width * height * 4)
            throw new ArgumentException($"texture {width}x{height} needs {(long)width * height * 4} RGBA bytes, got {rgbaLength}");
    }
}
