/*
 * Collects vertices and triangle indices in two growing lists that are filled together and emptied
 * together by Clear. AddRect builds four corners and passes them to AddQuad, which appends them
 * with their six indices; AddTriangle instead joins vertices that were added before. Indices count
 * from the start of this mesh, so several shapes can share it.
 */
using System.Numerics;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Ui;

/// <summary>The triangles a graphic fills when its vertices are rebuilt; positions are in the graphic's local space.</summary>
public sealed class UiMesh
{
    private readonly List<UiVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public IReadOnlyList<UiVertex> Vertices => _vertices;

    /// <summary>Vertex indices, three per triangle.</summary>
    public IReadOnlyList<int> Indices => _indices;

    public int VertexCount => _vertices.Count;

    /// <summary>
    /// A view straight into the list's storage, without a copy; don't add or clear vertices while
    /// holding it, as the list may move to a new array.
    /// </summary>
    internal ReadOnlySpan<UiVertex> VertexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices);

    internal ReadOnlySpan<int> IndexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices);

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVertex(UiVertex vertex) => _vertices.Add(vertex);

    public void AddVertex(Vector3 position, Color32 color, Vector2 uv) => _vertices.Add(new UiVertex(position, uv, color));

    /// <summary>
    /// All three indices are checked before the first is stored, so a bad one throws without
    /// leaving part of a triangle behind.
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        CheckIndex(a);
        CheckIndex(b);
        CheckIndex(c);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices in winding order and the two triangles (0, 1, 2) and (2, 3, 0) between them.</summary>
    public void AddQuad(ReadOnlySpan<UiVertex> quad)
    {
        if (quad.Length != 4)
            throw new ArgumentException($"a quad has four vertices, {quad.Length} given", nameof(quad));
        // Offsets the indices past the existing vertices: with 4 already present, the quad adds 4,
        // 5, 6, 6, 7, 4.
        var start = _vertices.Count;
        foreach (var v in quad)
            _vertices.Add(v);
        _indices.Add(start);
        _indices.Add(start + 1);
        _indices.Add(start + 2);
        _indices.Add(start + 2);
        _indices.Add(start + 3);
        _indices.Add(start);
    }

    /// <summary>Adds an axis-aligned rectangle with the given texture rectangle.</summary>
    public void AddRect(Rect position, Rect uv, Color32 color)
    {
        // Corners run from (X, Y) up to YMax, across to XMax and back down, with texture corners
        // in the same order.
        Span<UiVertex> quad =
        [
            new(new Vector3(position.X, position.Y, 0f), new Vector2(uv.X, uv.Y), color),
            new(new Vector3(position.X, position.YMax, 0f), new Vector2(uv.X, uv.YMax), color),
            new(new Vector3(position.XMax, position.YMax, 0f), new Vector2(uv.XMax, uv.YMax), color),
            new(new Vector3(position.XMax, position.Y, 0f), new Vector2(uv.XMax, uv.Y), color),
        ];
        AddQuad(quad);
    }

    private void CheckIndex(int index)
    {
        // The cast turns a negative index into a huge value, so one comparison covers both ends.
        if ((uint)index >= (uint)_vertices.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"vertex {index} does not exist; the mesh has {_vertices.Count}");
    }
}
