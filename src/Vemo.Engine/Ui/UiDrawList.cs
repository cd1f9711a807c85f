using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Rendering;

namespace Vemo.Engine.Ui;

/// <summary>
/// What the canvases draw in one frame, in draw order: vertices in canvas units, triangle indices, and batches over
/// the indices. Filled by <see cref="CanvasSystem"/> on the main thread in the render phase.
/// </summary>
public sealed class UiDrawList
{
    private MeshVertex[] _vertices = new MeshVertex[1024];
    private int[] _indices = new int[1536];
    private readonly List<DrawBatch> _batches = new();

    public ReadOnlySpan<MeshVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public IReadOnlyList<DrawBatch> Batches => _batches;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        _batches.Clear();
    }

    /// <summary>Room for <paramref name="vertexCount"/> more vertices; returns the index of the first.</summary>
    internal Span<MeshVertex> ReserveVertices(int vertexCount, out int first)
    {
        if (VertexCount + vertexCount > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + vertexCount));
        first = VertexCount;
        VertexCount += vertexCount;
        return _vertices.AsSpan(first, vertexCount);
    }

    /// <summary>Gives back vertices reserved from <paramref name="first"/> on (a graphic that turned out clipped away).</summary>
    internal void TrimVertices(int first) => VertexCount = first;

    /// <summary>Appends indices (already offset) and extends the last batch when texture, material and clip match.</summary>
    internal void AddTriangles(ReadOnlySpan<int> localIndices, int vertexOffset, Texture2D texture, Material material, Rect? clip)
    {
        if (IndexCount + localIndices.Length > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + localIndices.Length));
        var start = IndexCount;
        for (var i = 0; i < localIndices.Length; i++)
            _indices[start + i] = localIndices[i] + vertexOffset;
        IndexCount += localIndices.Length;

        if (_batches.Count > 0)
        {
            var last = _batches[^1];
            if (ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material) && last.Clip == clip)
            {
                _batches[^1] = last with { IndexCount = last.IndexCount + localIndices.Length };
                return;
            }
        }
        _batches.Add(new DrawBatch(texture, material, clip, start, localIndices.Length));
    }
}
