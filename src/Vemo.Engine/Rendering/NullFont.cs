namespace Vemo.Engine.Rendering;

/// <summary>A font that exists only by name, measured by <see cref="NullFontRasterizer"/>.</summary>
public sealed class NullFont(string name) : IFont
{
    public string Name { get; } = name;
}
