using Vemo.Engine.Logging;
using Vemo.Engine.Ui;
using R = Raylib_cs.Raylib;
using UiFont = Vemo.Engine.Ui.Font;

namespace Vemo.Engine.Raylib;

/// <summary>
/// Rasterises TrueType fonts into one glyph atlas per font and pixel size, and gives text layout their metrics.
/// The system font is the first of DejaVu Sans (which covers Latin and Arabic, presentation forms included) and a
/// few usual desktop fonts that exists, else the library's built-in bitmap font. A font whose bytes cannot be read
/// falls back to the system font. Code points are added in blocks of 128 the first time one of a block is asked
/// for; the atlas then grows in place and its version moves, so texts rebuild. Main thread only.
/// </summary>
public sealed partial class RaylibGlyphCache : IFontMetrics
{
    private static readonly string[] SystemFontPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "C:/Windows/Fonts/arial.ttf",
    ];

    private readonly Dictionary<(UiFont Font, int Size), GlyphAtlas> _atlases = new();
    private readonly Dictionary<UiFont, byte[]?> _fontFiles = new(ReferenceEqualityComparer.Instance);
    private readonly byte[]? _systemFont;

    public RaylibGlyphCache(string? systemFontPath = null)
    {
        var path = systemFontPath is not null && File.Exists(systemFontPath) ? systemFontPath : SystemFontPaths.FirstOrDefault(File.Exists);
        if (path is null)
        {
            Log.Warning("no TrueType system font found; texts use the built-in bitmap font");
            return;
        }
        _systemFont = File.ReadAllBytes(path);
        SystemFontName = Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>The file name of the system font, or "built-in".</summary>
    public string SystemFontName { get; } = "built-in";

    public FontFaceMetrics GetFaceMetrics(UiFont font, int pixelSize) => Atlas(font, pixelSize).Face;

    public GlyphInfo GetGlyph(UiFont font, int pixelSize, int codepoint) => Atlas(font, pixelSize).Glyph(codepoint);

    private GlyphAtlas Atlas(UiFont font, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 256);
        if (!_atlases.TryGetValue((font, pixelSize), out var atlas))
        {
            var file = FontFile(font);
            atlas = file is null ? GlyphAtlas.BuiltIn(pixelSize) : new GlyphAtlas(file, pixelSize, font.Name);
            _atlases[(font, pixelSize)] = atlas;
        }
        return atlas;
    }

    private byte[]? FontFile(UiFont font)
    {
        if (font.Data is null)
            return _systemFont;
        if (_fontFiles.TryGetValue(font, out var known))
            return known;
        var usable = TrueTypeMetrics.TryRead(font.Data, out _) ? font.Data : null;
        if (usable is null)
            Log.Warning($"font '{font.Name}' is not a TrueType font; its texts use the system font {SystemFontName}");
        _fontFiles[font] = usable ?? _systemFont;
        return _fontFiles[font];
    }

    /// <summary>Keeps the native library's own bitmap font from being unloaded while atlases copy it.</summary>
    internal static Raylib_cs.Font DefaultFont => R.GetFontDefault();
}
