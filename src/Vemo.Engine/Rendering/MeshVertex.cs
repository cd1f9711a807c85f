using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Rendering;

/// <summary>A vertex in canvas units (origin top-left, y down) with texture coordinates (0..1, y down) and a colour.</summary>
public record struct MeshVertex(float X, float Y, float U, float V, Color32 Color);
