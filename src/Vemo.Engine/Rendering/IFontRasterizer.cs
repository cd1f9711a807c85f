using System.Numerics;

namespace Vemo.Engine.Rendering;

/// <summary>Loads fonts and measures text the way the renderer will draw it; main thread only.</summary>
public interface IFontRasterizer
{
    IFont DefaultFont { get; }

    /// <summary>Loads a TrueType font from its file bytes; throws <see cref="InvalidDataException"/> when they are not a font.</summary>
    IFont LoadFont(string name, byte[] fontFile);

    /// <summary>The size in canvas units of <paramref name="text"/> drawn at <paramref name="size"/>, all lines included.</summary>
    Vector2 MeasureText(IFont? font, string text, float size);

    /// <summary>The distance between two baselines at <paramref name="size"/>.</summary>
    float LineHeight(IFont? font, float size);
}
