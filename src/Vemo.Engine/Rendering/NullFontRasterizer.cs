using System.Globalization;
using System.Numerics;

namespace Vemo.Engine.Rendering;

/// <summary>
/// Measures text with fixed metrics (every character half the size wide, lines one size apart) so that headless
/// layout is deterministic without a font file.
/// </summary>
public sealed class NullFontRasterizer : IFontRasterizer
{
    public const float AdvancePerSize = 0.5f;

    public IFont DefaultFont { get; } = new NullFont("default");

    public IFont LoadFont(string name, byte[] fontFile) => new NullFont(name);

    public Vector2 MeasureText(IFont? font, string text, float size)
    {
        var lines = text.Split('\n');
        var widest = 0;
        foreach (var line in lines)
            widest = Math.Max(widest, new StringInfo(line).LengthInTextElements);
        return new Vector2(widest * size * AdvancePerSize, lines.Length * LineHeight(font, size));
    }

    public float LineHeight(IFont? font, float size) => size;
}
