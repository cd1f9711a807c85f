/*
 * Loads fonts into native atlases and answers the size questions that text layout asks. The
 * constructor picks DefaultFont, and LoadFont adds further fonts and keeps them in _loaded until
 * Dispose. The renderer draws with the same Resolve, LineHeight and spacing that MeasureText uses,
 * so a change to one of them must keep measured and drawn text in step.
 */
using System.Numerics;
using Raylib_cs;
using Vemo.Engine.Logging;
using Vemo.Engine.Rendering;
using R = Raylib_cs.Raylib;

namespace Vemo.Engine.Raylib;

/// <summary>Rasterizes TrueType fonts into atlases (Latin scripts) and measures text as the renderer draws it.</summary>
public sealed class RaylibFontRasterizer : IFontRasterizer, IDisposable
{
    /// <summary>Glyphs are rasterized at this pixel size; large enough to stay sharp on the 720 × 1280 canvas.</summary>
    public const int AtlasSize = 64;

    /// <summary>Letter spacing as a fraction of the size.</summary>
    internal const float SpacingPerSize = 0f;

    private static readonly string[] SystemFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:/Windows/Fonts/arial.ttf",
    ];

    // Basic Latin through Latin Extended-A, plus general punctuation (dashes, quotes, ellipsis).
    private static readonly int[] Codepoints = Enumerable.Range(32, 0x17F - 31).Concat(Enumerable.Range(0x2010, 0x30)).ToArray();

    /// <summary>
    /// Holds only fonts loaded here. The built-in font belongs to the library and stays out, so
    /// Dispose does not unload it.
    /// </summary>
    private readonly List<RaylibFont> _loaded = new();

    public RaylibFontRasterizer(string? fontPath = null)
    {
        // The system list is searched only when no path is given; a given path that does not exist
        // leads to the built-in font.
        var path = fontPath ?? SystemFonts.FirstOrDefault(File.Exists);
        if (path is not null && File.Exists(path))
        {
            DefaultFont = LoadFont(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        }
        else
        {
            Log.Warning($"no TrueType font found ({fontPath ?? string.Join(", ", SystemFonts)}); text uses the built-in bitmap font");
            DefaultFont = new RaylibFont("built-in", R.GetFontDefault());
        }
    }

    public IFont DefaultFont { get; }

    public IFont LoadFont(string name, byte[] fontFile)
    {
        var font = R.LoadFontFromMemory(".ttf", fontFile, AtlasSize, Codepoints, Codepoints.Length);
        if (!R.IsFontValid(font) || font.GlyphCount == 0)
            throw new InvalidDataException($"font '{name}' could not be read as a TrueType font");
        R.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var loaded = new RaylibFont(name, font);
        _loaded.Add(loaded);
        return loaded;
    }

    /// <summary>
    /// The width is that of the widest line and the height counts every line, empty ones included:
    /// "a\nbb" at size 20 is 40 high, and an empty string is 20.
    /// </summary>
    public Vector2 MeasureText(IFont? font, string text, float size)
    {
        var handle = Resolve(font).Handle;
        var lines = text.Split('\n');
        var width = 0f;
        foreach (var line in lines)
            width = Math.Max(width, R.MeasureTextEx(handle, line, size, size * SpacingPerSize).X);
        return new Vector2(width, lines.Length * LineHeight(font, size));
    }

    public float LineHeight(IFont? font, float size) => size;

    public void Dispose()
    {
        foreach (var font in _loaded)
            R.UnloadFont(font.Handle);
        _loaded.Clear();
    }

    /// <summary>
    /// Null or a font of another type resolves to the default. The cast holds because the
    /// constructor assigns only RaylibFont values.
    /// </summary>
    internal RaylibFont Resolve(IFont? font) => font as RaylibFont ?? (RaylibFont)DefaultFont;
}
