using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Rendering;

/// <summary>
/// A batch of indexed triangles drawn with one texture and one shader, clipped to <see cref="Clip"/> (canvas units)
/// when set. The spans are valid only during the draw call.
/// </summary>
public readonly ref struct MeshDraw(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, ITexture? texture, string shader, Rect? clip)
{
    public ReadOnlySpan<MeshVertex> Vertices { get; } = vertices;

    /// <summary>Three per triangle, into <see cref="Vertices"/>.</summary>
    public ReadOnlySpan<int> Indices { get; } = indices;

    /// <summary>Null draws untextured (vertex colours only).</summary>
    public ITexture? Texture { get; } = texture;

    /// <summary>A shader name such as "UI/Default" or "UI/Gray"; names the renderer does not know draw as the default.</summary>
    public string Shader { get; } = shader;

    public Rect? Clip { get; } = clip;
}
