/*
 * Converts an engine colour to the native type through its four byte channels.
 */
using RColor = Raylib_cs.Color;

namespace Vemo.Engine.Raylib;

internal static class RaylibColors
{
    public static RColor ToRaylib(this Mathematics.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RColor(r, g, b, a);
    }
}
