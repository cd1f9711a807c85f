/*
 * Turns a string into positioned lines and, when a mesh is given, a textured quad for each glyph
 * that has a size. Generate clears the previous results, derives a whole pixel size, has
 * BreakLines record index ranges in _breaks, then walks those ranges to measure, align and emit.
 * Both passes step through the text with Step and CodePoint, so a surrogate pair counts as one
 * character. Check AtlasStable after Generate, because the quads hold texture coordinates into an
 * atlas that can change meanwhile.
 */
using System.Numerics;
using System.Text;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Ui;

/// <summary>
/// Breaks a text into lines inside a rectangle and places glyph quads. Glyphs are measured at the pixel size the
/// canvas scale gives (so the window shows crisp text) and placed in layout units. Main thread only.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextLine> _lines = new();
    /// <summary>
    /// Next is where the following line starts and DrawEnd is where glyphs stop: "ab cd" broken at
    /// its space gives (0, 3, 2) first.
    /// </summary>
    private readonly List<(int Start, int Next, int DrawEnd)> _breaks = new();

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The glyph atlas of the last layout; null when the glyphs have none (headless).</summary>
    public Texture2D? Atlas { get; private set; }

    /// <summary>False when the atlas changed (grew) after its first glyph was placed, so earlier quads may point at old
    /// places in it and the layout should run again.</summary>
    public bool AtlasStable => Atlas is null || Atlas.Version == _atlasVersion;

    private int _atlasVersion;

    /// <summary>Height the lines need, in layout units.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>Width of the widest line, in layout units.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Lays out <paramref name="text"/>; glyph quads go to <paramref name="mesh"/> when given.</summary>
    public void Generate(string text, in TextSettings settings, IFontMetrics metrics, UiMesh? mesh)
    {
        _lines.Clear();
        _breaks.Clear();
        Atlas = null;
        PreferredHeight = 0f;
        PreferredWidth = 0f;
        if (string.IsNullOrEmpty(text) || settings.FontSize <= 0)
            return;

        // Glyphs need a whole pixel size, so the scale back is taken from the rounded one: size 15
        // at 1.5 pixels per unit gives 22 pixels and 15/22 units per pixel, which keeps the
        // requested size in layout units.
        var pixelSize = Math.Max(1, (int)MathF.Round(settings.FontSize * settings.PixelsPerUnit));
        var unitsPerPixel = settings.FontSize / (float)pixelSize;
        var face = metrics.GetFaceMetrics(settings.Font, pixelSize);
        var lineHeight = face.LineHeight * unitsPerPixel * settings.LineSpacing;
        var ascent = face.Ascent * unitsPerPixel;
        var rect = settings.Rect;

        BreakLines(text, settings, metrics, pixelSize, unitsPerPixel);

        var count = _breaks.Count;
        // The small tolerance keeps a line that fits exactly when float error makes the quotient
        // 2.99999 instead of 3.
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0f)
            count = Math.Min(count, (int)MathF.Floor(rect.Height / lineHeight + 1e-4f));
        PreferredHeight = _breaks.Count * lineHeight;

        var blockHeight = count * lineHeight;
        // The alignment value is read as a 3 by 3 grid: 5 gives row 1 (middle) and column 2
        // (right).
        var row = (int)settings.Alignment / 3;
        var column = (int)settings.Alignment % 3;
        // Y grows upwards and top is the block's upper edge: a 40 high block in a rectangle from 0
        // to 100 starts at 100, 70 or 40.
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + blockHeight) * 0.5f,
            _ => rect.Y + blockHeight,
        };

        for (var l = 0; l < count; l++)
        {
            var (start, next, drawEnd) = _breaks[l];
            var width = InkWidth(text, start, drawEnd, settings.Font, metrics, pixelSize) * unitsPerPixel;
            PreferredWidth = MathF.Max(PreferredWidth, width);
            var lineTop = top - l * lineHeight;
            _lines.Add(new TextLine(start, text.Substring(start, next - start), lineTop, lineHeight, width));
            if (mesh is null)
                continue;
            var pen = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.XMax - width,
            };
            var baseline = lineTop - ascent;
            for (var i = start; i < drawEnd; i += Step(text, i))
            {
                var glyph = metrics.GetGlyph(settings.Font, pixelSize, CodePoint(text, i));
                // Glyphs without a size, such as a space, add no quad but still move the pen
                // below.
                if (glyph.Width > 0f && glyph.Height > 0f)
                {
                    // The version is taken at the first placed glyph, so growth caused by a later
                    // GetGlyph shows up in AtlasStable.
                    if (Atlas is null && glyph.Atlas is not null)
                    {
                        Atlas = glyph.Atlas;
                        _atlasVersion = glyph.Atlas.Version;
                    }
                    var x = pen + glyph.BearingX * unitsPerPixel;
                    // Top counts up from the baseline and y is the quad's lower edge: top 10 with
                    // height 12 reaches 2 pixels below the baseline.
                    var y = baseline + (glyph.Top - glyph.Height) * unitsPerPixel;
                    mesh.AddRect(new Rect(x, y, glyph.Width * unitsPerPixel, glyph.Height * unitsPerPixel), glyph.Uv, settings.Color);
                }
                pen += glyph.Advance * unitsPerPixel;
            }
        }
    }

    /// <summary>
    /// Greedy wrapping in one pass. With width 5 and glyphs 1 wide, "abc def" overflows at 'e',
    /// breaks at the space as (0, 4, 3), and ends with (4, 7, 7).
    /// </summary>
    private void BreakLines(string text, in TextSettings settings, IFontMetrics metrics, int pixelSize, float unitsPerPixel)
    {
        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var maxWidth = settings.Rect.Width;
        var start = 0;
        var x = 0f;
        var lastSpace = -1;
        for (var i = 0; i < text.Length; i += Step(text, i))
        {
            var c = text[i];
            if (c == '\n')
            {
                _breaks.Add((start, i + 1, i));
                start = i + 1;
                x = 0f;
                lastSpace = -1;
                continue;
            }
            var advance = metrics.GetGlyph(settings.Font, pixelSize, CodePoint(text, i)).Advance * unitsPerPixel;
            // A space never starts a wrap, so it may hang over the edge. Requiring i > start gives
            // every wrapped line at least one character, even when a single glyph is wider than
            // the rectangle.
            if (wrap && c != ' ' && i > start && x + advance > maxWidth + 1e-3f)
            {
                if (lastSpace >= start)
                {
                    _breaks.Add((start, lastSpace + 1, lastSpace));
                    start = lastSpace + 1;
                    // The characters between the space and i move to the new line, so their width
                    // is measured again; the glyph at i is added further down.
                    x = Advance(text, start, i, settings.Font, metrics, pixelSize) * unitsPerPixel;
                }
                else
                {
                    _breaks.Add((start, i, i));
                    start = i;
                    x = 0f;
                }
                lastSpace = -1;
            }
            if (c == ' ')
                lastSpace = i;
            x += advance;
        }
        // Text ending in a line feed gets a last empty line: "a\n" gives (0, 2, 1) and (2, 2, 2).
        // Reading text[^1] relies on Generate having returned early for empty text.
        if (start < text.Length || text[^1] == '\n')
            _breaks.Add((start, text.Length, text.Length));
    }

    /// <summary>Pixel width of a line without its trailing spaces.</summary>
    private static float InkWidth(string text, int start, int end, Font font, IFontMetrics metrics, int pixelSize)
    {
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r'))
            end--;
        return Advance(text, start, end, font, metrics, pixelSize);
    }

    private static float Advance(string text, int start, int end, Font font, IFontMetrics metrics, int pixelSize)
    {
        var width = 0f;
        for (var i = start; i < end; i += Step(text, i))
            width += metrics.GetGlyph(font, pixelSize, CodePoint(text, i)).Advance;
        return width;
    }

    /// <summary>
    /// An unpaired surrogate counts as one step, so malformed text neither stalls the loops nor
    /// reads past the end.
    /// </summary>
    private static int Step(string text, int i) =>
        char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;

    private static int CodePoint(string text, int i) =>
        Step(text, i) == 2 ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
}
