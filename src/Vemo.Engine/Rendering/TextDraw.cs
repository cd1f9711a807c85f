using System.Numerics;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Rendering;

/// <summary>A run of text in canvas units; <see cref="Position"/> is the top-left corner of its first line; '\n' breaks lines.</summary>
public readonly record struct TextDraw(string Text, Vector2 Position, float Size, Color Color)
{
    /// <summary>Null uses the rasterizer's default font.</summary>
    public IFont? Font { get; init; }
}
