using StbImageWriteSharp;

namespace Vemo.Content.Generation;

/// <summary>A small RGBA drawing surface for the generated art: filled shapes with anti-aliased edges, PNG out.</summary>
public sealed class Canvas
{
    private readonly byte[] _pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Fills a rounded rectangle (corner radius <paramref name="radius"/>) blended over what is there.</summary>
    public void RoundedRect(float x, float y, float w, float h, float radius, Rgba color) =>
        Fill(color, (px, py) =>
        {
            // Signed distance to a rounded box, negated so inside is positive.
            var qx = MathF.Abs(px - (x + w / 2)) - (w / 2 - radius);
            var qy = MathF.Abs(py - (y + h / 2)) - (h / 2 - radius);
            var ox = MathF.Max(qx, 0);
            var oy = MathF.Max(qy, 0);
            var outside = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0);
            return radius - outside;
        });

    public void Circle(float cx, float cy, float r, Rgba color) =>
        Fill(color, (px, py) => r - MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)));

    /// <summary>A five-pointed star, point up, between radii <paramref name="inner"/> and <paramref name="outer"/>.</summary>
    public void Star(float cx, float cy, float outer, float inner, Rgba color) =>
        Fill(color, (px, py) =>
        {
            var dx = px - cx;
            var dy = py - cy;
            // The edge radius at this angle: straight lines between the points and the notches, in polar form.
            var sector = MathF.Tau / 10;
            var angle = MathF.Atan2(dx, -dy) + MathF.Tau;
            var t = angle % (2 * sector) / sector;
            var along = t <= 1 ? t : 2 - t;
            var edge = outer * inner / (inner + (outer - inner) * along);
            return (edge - MathF.Sqrt(dx * dx + dy * dy)) * 0.8f;
        });

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>, multiplied into opaque pixels.</summary>
    public void Shade(Rgba top, Rgba bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            var t = Height == 1 ? 0f : y / (float)(Height - 1);
            var tint = Rgba.Lerp(top, bottom, t);
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width + x) * 4;
                _pixels[i] = (byte)(_pixels[i] * tint.R / 255);
                _pixels[i + 1] = (byte)(_pixels[i + 1] * tint.G / 255);
                _pixels[i + 2] = (byte)(_pixels[i + 2] * tint.B / 255);
            }
        }
    }

    public byte[] ToPng()
    {
        using var output = new MemoryStream();
        new ImageWriter().WritePng(_pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>Blends <paramref name="color"/> with coverage from a signed distance (positive inside) at each pixel centre.</summary>
    private void Fill(Rgba color, Func<float, float, float> distance)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var coverage = Math.Clamp(distance(x + 0.5f, y + 0.5f) + 0.5f, 0f, 1f);
                if (coverage <= 0f)
                    continue;
                Blend((y * Width + x) * 4, color, coverage * color.A / 255f);
            }
        }
    }

    private void Blend(int i, Rgba color, float alpha)
    {
        var dstA = _pixels[i + 3] / 255f;
        var outA = alpha + dstA * (1 - alpha);
        if (outA <= 0f)
            return;
        _pixels[i] = Mix(color.R, _pixels[i], alpha, dstA, outA);
        _pixels[i + 1] = Mix(color.G, _pixels[i + 1], alpha, dstA, outA);
        _pixels[i + 2] = Mix(color.B, _pixels[i + 2], alpha, dstA, outA);
        _pixels[i + 3] = (byte)MathF.Round(outA * 255f);
    }

    private static byte Mix(byte src, byte dst, float srcA, float dstA, float outA) =>
        (byte)MathF.Round((src * srcA + dst * dstA * (1 - srcA)) / outA);
}
