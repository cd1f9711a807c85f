/*
 * Draws quads, text and triangle meshes onto a fixed-size canvas and presents it in the window. A
 * frame runs from BeginFrame through the draw calls to EndFrame, and _inFrame makes a draw call
 * outside that span throw. EndFrame scales the canvas into the letterbox and sets _hasFrame, after
 * which CapturePng can read the canvas back. Textures must come from CreateTexture, and fonts are
 * resolved by the shared rasterizer.
 */
using System.Numerics;
using Raylib_cs;
using Vemo.Engine.Rendering;
using R = Raylib_cs.Raylib;
using VColor = Vemo.Engine.Mathematics.Color;

namespace Vemo.Engine.Raylib;

/// <summary>
/// Draws each frame into an off-screen canvas of 720 × 1280 pixels, then shows it letterboxed in the window.
/// Screenshots are taken from that canvas, so they have the canvas size whatever the window size. Main thread only.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private readonly RaylibWindow _window;
    private readonly RaylibFontRasterizer _fonts;
    private readonly RenderTexture2D _canvas;
    private readonly RaylibShaders _shaders = new();
    private bool _inFrame;
    private bool _hasFrame;

    public RaylibRenderer(RaylibWindow window, RaylibFontRasterizer fonts)
    {
        _window = window;
        _fonts = fonts;
        _canvas = R.LoadRenderTexture(CanvasUnits.Width, CanvasUnits.Height);
        if (!R.IsRenderTextureValid(_canvas))
            throw new InvalidOperationException($"cannot make the {CanvasUnits.Width}x{CanvasUnits.Height} canvas render target");
        R.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Turns true at the first EndFrame and stays true, because the canvas keeps its pixels between
    /// frames.
    /// </summary>
    public bool CanCapture => _hasFrame;

    public void BeginFrame(VColor clearColor)
    {
        R.BeginTextureMode(_canvas);
        R.ClearBackground(clearColor.ToRaylib());
        _inFrame = true;
    }

    public void DrawQuad(in QuadDraw quad)
    {
        CheckInFrame();
        var d = quad.Destination;
        // The library puts the origin point at the destination's position and rotates around it,
        // so the destination is moved by the same offset. A 40 x 20 quad at (100, 50) with pivot
        // 0.5, 0.5 gets origin (20, 10) and destination (120, 60), and unrotated still starts at
        // (100, 50).
        var origin = new Vector2(quad.Pivot.X * d.Width, quad.Pivot.Y * d.Height);
        var destination = new Rectangle(d.X + origin.X, d.Y + origin.Y, d.Width, d.Height);
        if (quad.Texture is RaylibTexture texture)
        {
            var uv = quad.Uv;
            // Texture coordinates are fractions, while the library wants pixels: X 0.5 and width
            // 0.25 on a texture 200 wide give 100 and 50.
            var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
            R.DrawTexturePro(texture.Handle, source, destination, origin, quad.RotationDegrees, quad.Color.ToRaylib());
        }
        else
        {
            // No texture means a plain coloured rectangle; a texture of another type is refused.
            if (quad.Texture is not null)
                throw new ArgumentException($"texture {quad.Texture.GetType().Name} was not made by this renderer", nameof(quad));
            R.DrawRectanglePro(destination, origin, quad.RotationDegrees, quad.Color.ToRaylib());
        }
    }

    public void DrawText(in TextDraw text)
    {
        CheckInFrame();
        var font = _fonts.Resolve(text.Font).Handle;
        var colour = text.Color.ToRaylib();
        var y = text.Position.Y;
        var lineHeight = _fonts.LineHeight(text.Font, text.Size);
        foreach (var line in text.Text.Split('\n'))
        {
            // An empty line draws nothing but still moves y down.
            if (line.Length > 0)
                R.DrawTextEx(font, line, new Vector2(text.Position.X, y), text.Size, text.Size * RaylibFontRasterizer.SpacingPerSize, colour);
            y += lineHeight;
        }
    }

    public void DrawMesh(in MeshDraw mesh)
    {
        CheckInFrame();
        // Less than one triangle draws nothing, and returning here leaves no scissor or shader
        // mode open.
        if (mesh.Indices.Length < 3)
            return;
        // Checked before any mode begins, so the exception cannot leave the scissor or shader
        // active.
        var texture = mesh.Texture switch
        {
            RaylibTexture t => t,
            null => null,
            _ => throw new ArgumentException($"texture {mesh.Texture.GetType().Name} was not made by this renderer", nameof(mesh)),
        };
        if (mesh.Clip is { } clip)
        {
            // Rounds outwards so that partly covered pixels stay visible: a clip from 10.4 to 20.2
            // starts at 10 and is 21 - 10 = 11 wide.
            var x = (int)MathF.Floor(clip.X);
            var y = (int)MathF.Floor(clip.Y);
            R.BeginScissorMode(x, y, (int)MathF.Ceiling(clip.XMax) - x, (int)MathF.Ceiling(clip.YMax) - y);
        }
        var shader = _shaders.Find(mesh.Shader);
        if (shader is { } s)
            R.BeginShaderMode(s);
        // Meshes come in either winding (custom meshes, mirrored scales), so none is culled.
        Rlgl.DrawRenderBatchActive();
        // Culling applies when the batch is drawn, not when vertices are queued. The flush before
        // this line draws earlier work under the old state.
        Rlgl.DisableBackfaceCulling();
        // An untextured mesh uses the library's white default texture, which leaves the vertex
        // colours unchanged.
        var textureId = texture?.Handle.Id ?? Rlgl.GetTextureIdDefault();
        // The batch buffer flushes on its own when full, but only between whole primitives we hand it.
        const int trianglesPerChunk = 1024;
        var indices = mesh.Indices;
        var vertices = mesh.Vertices;
        // Steps through whole triangles, 3072 indices at a time, and drops one or two left over.
        // With 3080 indices the chunks are 0 to 3072 and 3072 to 3078.
        for (var start = 0; start + 2 < indices.Length; start += trianglesPerChunk * 3)
        {
            var end = Math.Min(indices.Length - indices.Length % 3, start + trianglesPerChunk * 3);
            // Makes room for the chunk first, flushing if needed, so the buffer does not fill up
            // in the middle of a triangle.
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(DrawMode.Triangles);
            // After Begin: a change of primitive mode resets the draw call's texture.
            Rlgl.SetTexture(textureId);
            for (var i = start; i < end; i++)
            {
                var v = vertices[indices[i]];
                // Colour and texture coordinate are current state that Vertex2f picks up, so both
                // must be set before it.
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.U, v.V);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        // Draws the queued triangles while culling is off and the shader and scissor are still
        // active; flushing later would lose those settings.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (shader is not null)
            R.EndShaderMode();
        if (mesh.Clip is not null)
            R.EndScissorMode();
    }

    public void EndFrame()
    {
        CheckInFrame();
        R.EndTextureMode();
        _inFrame = false;
        _hasFrame = true;

        // Fitted anew each frame, so the picture follows a resized window.
        var box = Letterbox.Fit(_window.Width, _window.Height).CanvasInWindow;
        R.BeginDrawing();
        R.ClearBackground(Color.Black);
        // Render targets are stored bottom-up; a negative source height flips the canvas upright.
        R.DrawTexturePro(_canvas.Texture, new Rectangle(0, 0, CanvasUnits.Width, -CanvasUnits.Height),
            new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, Color.White);
        R.EndDrawing();
    }

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Native code receives a bare pointer without a length, so the size is checked against the
        // span first.
        TextureData.CheckSize(width, height, rgba.Length);
        fixed (byte* pixels = rgba)
        {
            // Borrows the caller's pinned pixels just for the upload. It must not be passed to
            // UnloadImage, which would free memory the library did not allocate.
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = R.LoadTextureFromImage(image);
            if (!R.IsTextureValid(texture))
                throw new InvalidOperationException($"cannot upload a {width}x{height} texture");
            R.SetTextureFilter(texture, TextureFilter.Bilinear);
            // Repeating would bleed the opposite edge into a quad's border under bilinear filtering.
            R.SetTextureWrap(texture, TextureWrap.Clamp);
            return new RaylibTexture(texture);
        }
    }

    /// <summary>
    /// Returns null until a frame has ended. The canvas is read back from the graphics card and
    /// flipped, since it is stored bottom-up.
    /// </summary>
    public byte[]? CapturePng()
    {
        if (!_hasFrame)
            return null;
        var image = R.LoadImageFromTexture(_canvas.Texture);
        try
        {
            R.ImageFlipVertical(ref image);
            var size = 0;
            fixed (byte* extension = ".png\0"u8)
            {
                var data = (byte*)R.ExportImageToMemory(image, (sbyte*)extension, &size);
                if (data is null || size <= 0)
                    throw new InvalidOperationException("encoding the canvas as PNG failed");
                try
                {
                    // Copies the PNG into a managed array before the native buffer is freed.
                    return new ReadOnlySpan<byte>(data, size).ToArray();
                }
                finally
                {
                    R.MemFree(data);
                }
            }
        }
        finally
        {
            R.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _shaders.Dispose();
        R.UnloadRenderTexture(_canvas);
    }

    private void CheckInFrame()
    {
        if (!_inFrame)
            throw new InvalidOperationException("draw calls belong between BeginFrame and EndFrame");
    }
}
