using System.Numerics;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;

namespace Vemo.Sdk.Screens;

/// <summary>The white shapes the stand-in screens tint: a rounded rectangle that slices to any size, and a disc.</summary>
internal static class OverlayArt
{
    private const int RoundSize = 48;
    private const int Radius = 20;
    private const int DiscSize = 96;

    private static Sprite? _rounded;
    private static Sprite? _disc;

    /// <summary>A nine-slice rounded rectangle with corners of 20 pixels.</summary>
    public static Sprite Rounded => _rounded ??= Sprite.FromTexture(Shape(RoundSize, RoundSize, "overlay-rounded", RoundedCoverage), 100f, new Vector4(Radius + 2));

    public static Sprite Disc => _disc ??= Sprite.FromTexture(Shape(DiscSize, DiscSize, "overlay-disc", DiscCoverage));

    private static Texture2D Shape(int width, int height, string name, Func<float, float, float> coverage)
    {
        var texture = new Texture2D(width, height) { Name = name };
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                pixels[y * width + x] = new Color32(255, 255, 255, (byte)(255 * coverage(x + 0.5f, y + 0.5f)));
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>How much of the pixel at (x, y) the rounded rectangle covers, with a one-pixel soft edge.</summary>
    private static float RoundedCoverage(float x, float y)
    {
        var cx = Math.Clamp(x, Radius, RoundSize - Radius);
        var cy = Math.Clamp(y, Radius, RoundSize - Radius);
        var distance = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return Math.Clamp(Radius - distance + 0.5f, 0f, 1f);
    }

    private static float DiscCoverage(float x, float y)
    {
        const float r = DiscSize / 2f;
        var distance = MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r));
        return Math.Clamp(r - 1f - distance + 0.5f, 0f, 1f);
    }
}
