using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Ui;

/// <summary>
/// A run of triangles that share a texture, a material and a clip rectangle, drawn in one call.
/// <see cref="Clip"/> is in canvas units from the top-left; null draws unclipped.
/// </summary>
public readonly record struct DrawBatch(Texture2D Texture, Material Material, Rect? Clip, int IndexStart, int IndexCount);
