/*
 * Carries a colour, opaque unless alpha is given, into the canvas's fills and gradients.
 */
namespace Vemo.Content.Generation;

/// <summary>An 8-bit colour of the generated art.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Expects t within 0 to 1, unclamped; casts drop fractions, so 255 to 200 at 0.5 gives 227.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t),
        (byte)(a.G + (b.G - a.G) * t),
        (byte)(a.B + (b.B - a.B) * t),
        (byte)(a.A + (b.A - a.A) * t));
}
