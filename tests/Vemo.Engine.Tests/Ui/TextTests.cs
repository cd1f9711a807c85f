/*
 * Checks how text is broken into lines and where its glyphs are placed. Each test sets up a text
 * in a headless scene and forces a canvas update, which builds the lines and mesh that are then
 * read.
 */
using System.Numerics;
using Vemo.Engine.Ui;

namespace Vemo.Engine.Tests.Ui;

public class TextTests
{
    // Fallback metrics at size 20: every character advances 10 units, lines are 24 apart.
    [Theory]
    [InlineData("hello world", 200f, new[] { 0 }, new[] { "hello world" })]
    [InlineData("hello world", 60f, new[] { 0, 6 }, new[] { "hello ", "world" })]
    [InlineData("abcdefghij", 40f, new[] { 0, 4, 8 }, new[] { "abcd", "efgh", "ij" })]
    [InlineData("one\ntwo three", 60f, new[] { 0, 4, 8 }, new[] { "one\n", "two ", "three" })]
    [InlineData("end\n", 200f, new[] { 0, 4 }, new[] { "end\n", "" })]
    [InlineData("", 200f, new int[0], new string[0])]
    public void GeneratedLinesCarryFirstCharacterIndexesAfterAForcedUpdate(string value, float width, int[] starts, string[] lines)
    {
        using var scene = new UiScene();
        var text = scene.Add<Text>(scene.Root, "text", Vector2.Zero, new Vector2(width, 500f));
        text.FontSize = 20;
        text.Value = value;

        scene.Canvases.ForceUpdateCanvases();

        // At width 60 six characters fit, so "hello " keeps its space and "world" starts at 6. A
        // word too long for the line is split, as at width 40. A line break belongs to the line it
        // ends and opens another, even an empty one, while empty text has no lines.
        Assert.Equal(starts, text.Lines.Select(l => l.StartCharIndex));
        Assert.Equal(lines, text.Lines.Select(l => l.Text));
    }

    [Fact]
    public void AlignmentTruncationAndOverflowPlaceGlyphs()
    {
        using var scene = new UiScene();
        var text = scene.Add<Text>(scene.Root, "text", Vector2.Zero, new Vector2(100f, 30f));
        text.FontSize = 20;
        text.Value = "ab\ncd\nef";
        text.Alignment = TextAnchor.UpperRight;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        scene.Canvases.ForceUpdateCanvases();
        // Three lines need 72 units and the height is 30, so only the first is kept.
        Assert.Single(text.Lines);
        // Two glyphs, right-aligned: the line's ink ends at the rectangle's right edge (x = 50).
        Assert.Equal(8, text.Mesh.VertexCount);
        // Two glyphs are 20 wide, so the line starts at 50 - 20 = 30 and the first vertex lies 1
        // unit further in, at 31.
        Assert.Equal(50f - 20f + 1f, text.Mesh.Vertices[0].Position.X, 3);

        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Value = "a very long line that never wraps";
        scene.Canvases.ForceUpdateCanvases();
        // Truncation is off now, so a single line proves that nothing wrapped: 33 characters at 10
        // units run far past the width of 100.
        Assert.Single(text.Lines);
        Assert.True(text.PreferredWidth > 100f);
    }
}
