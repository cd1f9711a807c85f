/*
 * Turns one font at one size into glyph bitmaps with metrics and texture coordinates, growing as
 * new characters are asked for. Glyph looks a code point up and, on a miss in a font file, adds
 * its whole block through AddBlock, which makes Rasterize rebuild the atlas from the full set of
 * code points. The built-in variant is filled once by CopyBuiltIn and does not grow. Both paths
 * put their pixels through CopyImage into the same texture object.
 */
using Raylib_cs;
using Vemo.Engine.Mathematics;
using FontFaceMetrics = Vemo.Engine.Ui.FontFaceMetrics;
using GlyphInfo = Vemo.Engine.Ui.GlyphInfo;
using Image = Raylib_cs.Image;
using R = Raylib_cs.Raylib;
using EngineTexture = Vemo.Engine.Assets.Texture2D;

namespace Vemo.Engine.Raylib;

/// <summary>The glyphs of one font at one pixel size, packed into one engine texture; main thread only.</summary>
internal sealed unsafe class GlyphAtlas
{
    private const int Padding = 2;
    private const int BlockSize = 128;

    private readonly byte[]? _file;
    private readonly int _size;
    private readonly string _name;
    private readonly SortedSet<int> _codepoints = new();
    /// <summary>
    /// Blocks already requested, whether or not the font had their glyphs, so a missing code point
    /// does not cause another rasterisation on each lookup.
    /// </summary>
    private readonly HashSet<int> _blocks = new();
    private readonly Dictionary<int, GlyphInfo> _glyphs = new();
    private readonly float _ascent;

    public GlyphAtlas(byte[] file, int size, string name)
    {
        _file = file;
        _size = size;
        _name = name;
        TrueTypeMetrics.TryRead(file, out var m);
        // Descender is negative below the baseline, so the difference is the full height. With
        // size 20, ascender 1600 and descender -400, the scale is 0.01, the ascent 16 and the
        // descent 4.
        var scale = (float)size / (m.Ascender - m.Descender);
        _ascent = m.Ascender * scale;
        Face = new FontFaceMetrics(_ascent, -m.Descender * scale, size + m.LineGap * scale);
        AddBlock(' ');
    }

    private GlyphAtlas(int size)
    {
        _size = size;
        _name = "built-in";
        _ascent = size;
        Face = new FontFaceMetrics(size * 0.8f, size * 0.2f, size * 1.2f);
        CopyBuiltIn();
    }

    public FontFaceMetrics Face { get; }

    /// <summary>Packed glyph bitmaps, white with coverage in alpha.</summary>
    public EngineTexture Texture { get; private set; } = new(1, 1);

    public static GlyphAtlas BuiltIn(int size) => new(size);

    public GlyphInfo Glyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var glyph))
            return glyph;
        // Only a font file can supply more glyphs, and Add returns false for a block tried before.
        if (_file is not null && _blocks.Add(codepoint / BlockSize))
        {
            AddBlock(codepoint);
            if (_glyphs.TryGetValue(codepoint, out glyph))
                return glyph;
        }
        // A code point the font lacks advances like a space so the line still measures.
        var space = _glyphs.GetValueOrDefault(' ');
        return space with { Width = 0f, Height = 0f };
    }

    private void AddBlock(int codepoint)
    {
        // Integer division rounds down to the block's start: code point 200 gives 128, so 128 to
        // 255 are added.
        var first = codepoint / BlockSize * BlockSize;
        _blocks.Add(first / BlockSize);
        // The first block starts at 32, which leaves out the control characters.
        for (var c = Math.Max(first, 32); c < first + BlockSize; c++)
            _codepoints.Add(c);
        Rasterize();
    }

    private void Rasterize()
    {
        var codepoints = _codepoints.ToArray();
        fixed (byte* file = _file)
        fixed (int* cps = codepoints)
        {
            var glyphs = R.LoadFontData(file, _file!.Length, _size, cps, codepoints.Length, FontType.Default);
            if (glyphs is null)
                throw new InvalidDataException($"font '{_name}' could not be rasterised at {_size} px");
            Rectangle* recs = null;
            var atlas = R.GenImageFontAtlas(glyphs, &recs, codepoints.Length, _size, Padding, 0);
            try
            {
                // Must precede UvOf, which divides by the texture's new size. Glyph positions can
                // move when the atlas is repacked, so the whole dictionary is refilled.
                var texture = CopyImage(atlas);
                _glyphs.Clear();
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var g = glyphs[i];
                    var rec = recs[i];
                    var advance = g.AdvanceX != 0 ? g.AdvanceX : rec.Width;
                    // OffsetY counts down from the top of the line, while the glyph's top is
                    // stored as a height above the baseline: ascent 16 and offset 5 give 11.
                    _glyphs[g.Value] = new GlyphInfo(advance, g.OffsetX, _ascent - g.OffsetY, rec.Width, rec.Height, texture,
                        UvOf(rec, texture));
                }
            }
            finally
            {
                // The glyphs, rectangles and atlas image are native memory that the garbage
                // collector does not free, so they are released even if copying fails.
                R.UnloadFontData(glyphs, codepoints.Length);
                R.MemFree(recs);
                R.UnloadImage(atlas);
            }
        }
    }

    /// <summary>Copies the library's bitmap font, scaling its metrics from its 10 px design to this size.</summary>
    private void CopyBuiltIn()
    {
        var font = RaylibGlyphCache.DefaultFont;
        var image = R.LoadImageFromTexture(font.Texture);
        try
        {
            var texture = CopyImage(image);
            var scale = (float)_size / font.BaseSize;
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                var rec = font.Recs[i];
                var advance = (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) + 1;
                // The 0.8 matches the ascent share in Face: at size 20 with a base size of 10, a
                // glyph with offset 0 tops out at 10 * 2 * 0.8 = 16.
                _glyphs[g.Value] = new GlyphInfo(advance * scale, g.OffsetX * scale, (font.BaseSize - g.OffsetY) * scale * 0.8f,
                    rec.Width * scale, rec.Height * scale, texture, UvOf(rec, texture));
            }
        }
        finally
        {
            R.UnloadImage(image);
        }
    }

    /// <summary>Puts an atlas image's pixels into the engine texture (made once, then replaced so its version moves).</summary>
    private EngineTexture CopyImage(Image image)
    {
        // ImageFormat frees and replaces the pixel buffer it converts. Working on a copy keeps the
        // caller's image valid for its own unload.
        var copy = R.ImageCopy(image);
        try
        {
            R.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(copy.Data, copy.Width * copy.Height * 4);
            Texture.Replace(copy.Width, copy.Height, bytes.ToArray());
            Texture.Name = $"{_name} {_size}px glyphs";
            return Texture;
        }
        finally
        {
            R.UnloadImage(copy);
        }
    }

    /// <summary>Atlas pixels (top-left origin) to texture coordinates from the bottom-left.</summary>
    private static Rect UvOf(Rectangle rec, EngineTexture texture) =>
        new(rec.X / texture.Width, 1f - (rec.Y + rec.Height) / texture.Height, rec.Width / texture.Width, rec.Height / texture.Height);
}
