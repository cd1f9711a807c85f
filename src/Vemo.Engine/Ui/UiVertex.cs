using System.Numerics;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Ui;

/// <summary>One vertex of a graphic's mesh: position in the graphic's local space, texture coordinate (0..1 from the
/// bottom-left) and colour.</summary>
public record struct UiVertex(Vector3 Position, Vector2 Uv, Color32 Color)
{
    /// <summary>The vertex every attribute starts from: at the origin, texture corner (0, 0), white.</summary>
    public static readonly UiVertex Default = new(Vector3.Zero, Vector2.Zero, Color32.White);
}
