namespace Vemo.Engine.Rendering;

/// <summary>A font loaded by an <see cref="IFontRasterizer"/>.</summary>
public interface IFont
{
    string Name { get; }
}
