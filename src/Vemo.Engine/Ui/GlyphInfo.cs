using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Ui;

/// <summary>
/// One rasterised glyph in pixels: the pen advance, the left bearing, the distance from the baseline up to the glyph's
/// top, its size, and where it lies in the atlas (texture coordinates from the bottom-left). A null atlas draws plain
/// boxes (headless).
/// </summary>
public readonly record struct GlyphInfo(float Advance, float BearingX, float Top, float Width, float Height, Texture2D? Atlas, Rect Uv);
