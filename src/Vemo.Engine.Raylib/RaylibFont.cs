using Raylib_cs;
using Vemo.Engine.Rendering;

namespace Vemo.Engine.Raylib;

/// <summary>A font atlas rasterized once at <see cref="RaylibFontRasterizer.AtlasSize"/> and scaled when drawn.</summary>
internal sealed class RaylibFont(string name, Font handle) : IFont
{
    public string Name { get; } = name;

    public Font Handle { get; } = handle;
}
