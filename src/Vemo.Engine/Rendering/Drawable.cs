using System.Numerics;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Rendering;

/// <summary>
/// A behaviour that draws itself. The <see cref="RenderSystem"/> visits the scene depth first in sibling order, so a
/// parent draws before its children and a later sibling covers an earlier one.
/// </summary>
public abstract class Drawable : Behaviour
{
    /// <summary>
    /// True when <see cref="Draw"/> draws this object's whole subtree itself (a canvas that clips or batches its
    /// children); the render system then skips the subtree.
    /// </summary>
    protected internal virtual bool DrawsSubtree => false;

    /// <summary>Called on the main thread in the render phase of every frame while active and enabled.</summary>
    protected internal abstract void Draw(IRenderer renderer);

    /// <summary>The world rotation about z in degrees.</summary>
    protected float WorldRotationZ => Transform.RotationZDegrees(Transform.Rotation);

    /// <summary>The world position in canvas units.</summary>
    protected Vector2 WorldPosition2D
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }
}
