namespace Vemo.Engine.Ui;

/// <summary>
/// Fixed metrics derived from the pixel size alone, so layout is the same on every machine: each character advances
/// 0.5 × size (a space too), lines are 1.2 × size apart. Used headless and in tests.
/// </summary>
public sealed class FallbackFontMetrics : IFontMetrics
{
    public static readonly FallbackFontMetrics Instance = new();

    public FontFaceMetrics GetFaceMetrics(Font font, int pixelSize) =>
        new(pixelSize * 0.9f, pixelSize * 0.3f, pixelSize * 1.2f);

    public GlyphInfo GetGlyph(Font font, int pixelSize, int codepoint)
    {
        var advance = pixelSize * 0.5f;
        if (codepoint == ' ' || char.IsControl((char)Math.Min(codepoint, char.MaxValue)))
            return new GlyphInfo(codepoint == ' ' ? advance : 0f, 0f, 0f, 0f, 0f, null, default);
        return new GlyphInfo(advance, pixelSize * 0.05f, pixelSize * 0.7f, pixelSize * 0.4f, pixelSize * 0.7f, null, default);
    }
}
