using System.Numerics;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// A raw image drawn as a filled disc of <see cref="segments"/> pie slices around its pivot, its radius the pivot's
/// share of the width, the texture mapped so that a centred square disc spans it from 0 to 1.
/// </summary>
public sealed class CircleRawImage : RawImage
{
    private int _segments = 36;

    /// <summary>Kept between 0 and half the width whenever the rectangle is resized; the disc does not use it.</summary>
    public float thickness = 5f;

    [LuaExposed]
    public int segments
    {
        get => _segments;
        set
        {
            if (_segments == value)
                return;
            _segments = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Called on the main thread in the render phase when the vertices are dirty.</summary>
    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var rect = RectTransform;
        var w = rect.Rect.Width;
        var h = rect.Rect.Height;
        var r = rect.Pivot.X * w;
        mesh.Clear();
        if (_segments <= 0 || w <= 0f || h <= 0f)
            return;
        Color32 color = Color;
        var prev = Vector2.Zero;
        var angle = 0f;
        var step = 6.2831855f / _segments;
        Span<UiVertex> quad = stackalloc UiVertex[4];
        for (var i = 0; i <= _segments; i++)
        {
            var p = new Vector2(-r * MathF.Cos(angle), -r * MathF.Sin(angle));
            quad[0] = Vertex(prev, w, h, color);
            quad[1] = Vertex(p, w, h, color);
            quad[2] = Vertex(Vector2.Zero, w, h, color);
            quad[3] = quad[2];
            mesh.AddQuad(quad);
            prev = p;
            angle += step;
        }
    }

    /// <summary>Called on the main thread in the render phase after a resize, before the mesh is rebuilt.</summary>
    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        thickness = Math.Clamp(thickness, 0f, RectTransform.Rect.Width * 0.5f);
    }

    private static UiVertex Vertex(Vector2 position, float w, float h, Color32 color) => UiVertex.Default with
    {
        Position = new Vector3(position, 0f),
        Uv = new Vector2(position.X / w + 0.5f, position.Y / h + 0.5f),
        Color = color,
    };
}
