using System.Numerics;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Rendering;

/// <summary>
/// A filled or textured rectangle of <see cref="Size"/> canvas units placed at its object's position (the point
/// <see cref="Pivot"/> of the rectangle), scaled and rotated with the object.
/// </summary>
public sealed class QuadDrawable : Drawable
{
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>The point of the rectangle that sits at the object's position, as a fraction of its size.</summary>
    public Vector2 Pivot { get; set; }

    public Color Color { get; set; } = Color.White;

    public ITexture? Texture { get; set; }

    public Rect Uv { get; set; } = Rect.Unit;

    protected internal override void Draw(IRenderer renderer)
    {
        var scale = Transform.LossyScale;
        var size = new Vector2(Size.X * scale.X, Size.Y * scale.Y);
        var position = WorldPosition2D - Pivot * size;
        renderer.DrawQuad(new QuadDraw(new Rect(position.X, position.Y, size.X, size.Y), Color)
        {
            Texture = Texture,
            Uv = Uv,
            RotationDegrees = WorldRotationZ,
            Pivot = Pivot,
        });
    }
}
