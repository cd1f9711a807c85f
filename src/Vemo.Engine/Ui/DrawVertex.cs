using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Ui;

/// <summary>A vertex ready for the renderer: window pixels from the top-left, texture coordinates from the top-left.</summary>
public record struct DrawVertex(float X, float Y, float U, float V, Color32 Color);
