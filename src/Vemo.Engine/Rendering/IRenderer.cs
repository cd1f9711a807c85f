using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Rendering;

/// <summary>
/// Draws one frame on the canvas (<see cref="CanvasUnits"/>): <see cref="BeginFrame"/>, quads and texts in draw order
/// (later ones cover earlier ones), <see cref="EndFrame"/>. Main thread only.
/// </summary>
public interface IRenderer
{
    /// <summary>True when <see cref="CapturePng"/> can give an image.</summary>
    bool CanCapture { get; }

    void BeginFrame(Color clearColor);

    void DrawQuad(in QuadDraw quad);

    void DrawText(in TextDraw text);

    /// <summary>Draws a batch of textured triangles (a canvas's images, texts and custom meshes) in draw order.</summary>
    void DrawMesh(in MeshDraw mesh);

    /// <summary>Ends the frame and shows it.</summary>
    void EndFrame();

    /// <summary>Makes a texture from tightly packed RGBA rows, top row first.</summary>
    ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>The last finished frame as a PNG file of the canvas, or null when this renderer draws nothing.</summary>
    byte[]? CapturePng();
}
