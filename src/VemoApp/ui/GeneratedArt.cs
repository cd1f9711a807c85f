using System.Numerics;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;

namespace VemoApp;

/// <summary>Pictures drawn in code for the screens that show before any bundle is loaded.</summary>
internal static class GeneratedArt
{
    /// <summary>A top-to-bottom gradient, stretched over whatever it covers.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom, string name)
    {
        const int height = 64;
        var texture = new Texture2D(4, height) { Name = name };
        for (var y = 0; y < height; y++)
        {
            Color32 row = Color.Lerp(top, bottom, y / (height - 1f));
            for (var x = 0; x < 4; x++)
                texture.SetPixel(x, y, row);
        }
        texture.Apply();
        return Sprite.FromTexture(texture);
    }

    /// <summary>A rounded rectangle meant to be drawn nine-sliced, the corners kept round at any size.</summary>
    public static Sprite RoundedBox(Color fill, int radius, string name)
    {
        var size = radius * 2 + 2;
        var texture = new Texture2D(size, size) { Name = name };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = Math.Max(0f, Math.Abs(x + 0.5f - size / 2f) - 1f);
                var dy = Math.Max(0f, Math.Abs(y + 0.5f - size / 2f) - 1f);
                var coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                texture.SetPixel(x, y, fill.WithAlpha(fill.A * coverage));
            }
        }
        texture.Apply();
        var border = new Vector4(radius, radius, radius, radius);
        return Sprite.FromTexture(texture, border: border);
    }

    /// <summary>A bright disc with a soft halo around it.</summary>
    public static Sprite GlowingDot(Color core, Color halo, int size, string name)
    {
        var texture = new Texture2D(size, size) { Name = name };
        var centre = size / 2f;
        var coreRadius = size * 0.22f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var distance = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(centre, centre));
                var coreCoverage = Math.Clamp(coreRadius - distance + 0.5f, 0f, 1f);
                var haloStrength = MathF.Pow(Math.Clamp(1f - distance / centre, 0f, 1f), 2f);
                var colour = Color.Lerp(halo.WithAlpha(halo.A * haloStrength), core, coreCoverage);
                texture.SetPixel(x, y, colour);
            }
        }
        texture.Apply();
        return Sprite.FromTexture(texture);
    }

    /// <summary>A horizontal band that fades out at both ends, for a sheen over a bar.</summary>
    public static Sprite Sheen(Color colour, string name)
    {
        const int width = 64;
        const int height = 8;
        var texture = new Texture2D(width, height) { Name = name };
        for (var x = 0; x < width; x++)
        {
            var strength = MathF.Sin(MathF.PI * (x + 0.5f) / width);
            for (var y = 0; y < height; y++)
                texture.SetPixel(x, y, colour.WithAlpha(colour.A * strength * (1f - y / (float)height)));
        }
        texture.Apply();
        return Sprite.FromTexture(texture);
    }
}
