using System.Numerics;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Rendering;

/// <summary>
/// One filled or textured quad in canvas units. It is rotated by <see cref="RotationDegrees"/> (clockwise on screen)
/// about the point <see cref="Pivot"/> of the destination, given as a fraction of its size.
/// </summary>
public readonly record struct QuadDraw(Rect Destination, Color Color)
{
    /// <summary>Null draws a filled quad.</summary>
    public ITexture? Texture { get; init; }

    /// <summary>The part of the texture to show, in 0..1 texture coordinates with y downwards.</summary>
    public Rect Uv { get; init; } = Rect.Unit;

    public float RotationDegrees { get; init; }

    public Vector2 Pivot { get; init; }
}
