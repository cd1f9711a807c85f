namespace Vemo.Engine.Ui;

/// <summary>
/// Glyph metrics for text layout; the backend rasterises TrueType fonts with a glyph cache and implements this.
/// Called on the main thread. Set it as a loop service; without one texts use <see cref="FallbackFontMetrics"/>.
/// </summary>
public interface IFontMetrics
{
    FontFaceMetrics GetFaceMetrics(Font font, int pixelSize);

    GlyphInfo GetGlyph(Font font, int pixelSize, int codepoint);
}
