/*
 * Checks glyph lookup in a real window: Latin and Arabic glyphs share one growing atlas, and
 * unusable fonts fall back to the default with a warning. The Latin glyph measured first is the
 * reference for both the atlas and the fallback checks.
 */
using Vemo.Engine.Logging;
using Vemo.Engine.Ui;

namespace Vemo.Engine.Raylib.Tests;

public class GlyphCacheTests
{
    [WindowFact]
    public void SystemFontCoversLatinAndArabicFormsAndBadFontsFallBack()
    {
        using var driver = new RaylibWindowDriver(new RaylibWindowOptions { OpenAudio = false });
        var glyphs = driver.Glyphs;
        Assert.Equal("DejaVuSans", glyphs.SystemFontName);

        var latin = glyphs.GetGlyph(Font.Default, 32, 'W');
        Assert.True(latin.Width > 10f && latin.Advance > 10f);
        var atlas = latin.Atlas!;
        // Taken before the Arabic lookup, as the atlas object stays the same and only its version
        // shows the growth.
        var version = atlas.Version;
        // Arabic presentation forms live in another block: the atlas grows in place and says so.
        var alef = glyphs.GetGlyph(Font.Default, 32, 0xFE8E);
        Assert.True(alef.Width > 0f);
        Assert.Same(atlas, alef.Atlas);
        Assert.True(atlas.Version > version);
        var face = glyphs.GetFaceMetrics(Font.Default, 32);
        Assert.InRange(face.Ascent, 20f, 32f);

        var warnings = new List<string>();
        void Listen(LogMessage m) => warnings.Add(m.Text);
        Log.MessageReceived += Listen;
        try
        {
            var broken = Font.FromBytes(new byte[64], "broken");
            // An equal advance shows that the glyph came from the fallback font.
            Assert.Equal(latin.Advance, glyphs.GetGlyph(broken, 32, 'W').Advance);
            Assert.Same(Font.Default, Font.FromFile("/nonexistent/font.ttf"));
        }
        finally
        {
            // The log event is static, so a listener left on it would outlive this test.
            Log.MessageReceived -= Listen;
        }
        Assert.Contains(warnings, w => w.Contains("font 'broken' is not a TrueType font"));
        Assert.Contains(warnings, w => w.Contains("/nonexistent/font.ttf") && w.Contains("system font"));
    }
}
