/*
 * Turns a sprite into quads for the canvas to draw. Property changes only mark the graphic dirty;
 * the base class's Rebuild later clears the mesh and calls OnPopulateMesh, which emits one quad or
 * hands over to AddSliced for up to nine. Sprite reads go through ActiveSprite, so a subclass that
 * overrides it changes texture, size and mesh together.
 */
using System.Numerics;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Ui;

/// <summary>A graphic that shows a sprite, whole or as a nine-slice; without a sprite it is a plain coloured rectangle.</summary>
public class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value))
                return;
            _sprite = value;
            // Marks the material as well as the vertices, because MainTexture follows the sprite;
            // a change of Type affects the mesh alone.
            SetAllDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            if (_type == value)
                return;
            _type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The sprite this image draws; a subclass may put another in its place.</summary>
    public virtual Sprite? ActiveSprite => _sprite;

    public override Texture2D MainTexture => ActiveSprite?.Texture ?? Texture2D.WhiteTexture;

    /// <summary>Layout units per sprite pixel on this image's canvas.</summary>
    public float PixelsPerUnit
    {
        // Sprite pixels are divided by this ratio to get layout units: a sprite at 200 on a canvas
        // at 100 gives 2, so 64 pixels span 32 units. A missing sprite or canvas counts as 100.
        get
        {
            var spritePpu = ActiveSprite?.PixelsPerUnit ?? 100f;
            var canvasPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / canvasPpu;
        }
    }

    /// <summary>Makes the rectangle the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        var sprite = ActiveSprite;
        if (sprite is null)
            return;
        var size = sprite.Rect.Size / PixelsPerUnit;
        RectTransform.SetSizeWithCurrentAnchors(0, size.X);
        RectTransform.SetSizeWithCurrentAnchors(1, size.Y);
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var sprite = ActiveSprite;
        var rect = RectTransform.Rect;
        if (sprite is null)
        {
            mesh.AddRect(rect, new Rect(0f, 0f, 1f, 1f), Color);
            return;
        }
        // A sliced image whose sprite has no border falls through to the single quad.
        if (_type == ImageType.Sliced && sprite.Border != Vector4.Zero)
            AddSliced(mesh, sprite, rect);
        else
            mesh.AddRect(rect, sprite.UvRect, Color);
    }

    private void AddSliced(UiMesh mesh, Sprite sprite, Rect rect)
    {
        var ppu = PixelsPerUnit;
        var border = sprite.Border / ppu;
        // Borders wider than the rectangle shrink in proportion so the corners still meet.
        var sumX = border.X + border.Z;
        var sumY = border.Y + border.W;
        // With borders of 30 + 30 in a width of 40, f is 2/3 and each becomes 20, leaving no
        // middle column. The test against zero avoids dividing by an empty border sum.
        if (sumX > rect.Width && sumX > 0f)
        {
            var f = rect.Width / sumX;
            border.X *= f;
            border.Z *= f;
        }
        if (sumY > rect.Height && sumY > 0f)
        {
            var f = rect.Height / sumY;
            border.Y *= f;
            border.W *= f;
        }
        var uv = sprite.UvRect;
        var tex = new Vector2(sprite.Texture.Width, sprite.Texture.Height);
        // Texture coordinates use the unscaled border in sprite pixels, so a shrunken corner still
        // shows its whole artwork, squeezed.
        var b = sprite.Border;
        Span<float> xs = [rect.X, rect.X + border.X, rect.XMax - border.Z, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + border.Y, rect.YMax - border.W, rect.YMax];
        Span<float> us = [uv.X, uv.X + b.X / tex.X, uv.XMax - b.Z / tex.X, uv.XMax];
        Span<float> vs = [uv.Y, uv.Y + b.Y / tex.Y, uv.YMax - b.W / tex.Y, uv.YMax];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                // Columns or rows without extent are skipped, such as the middle one after
                // shrinking or the side of a zero border.
                if (xs[col + 1] <= xs[col] || ys[row + 1] <= ys[row])
                    continue;
                mesh.AddRect(
                    new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]),
                    new Rect(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]),
                    Color);
            }
        }
    }
}
