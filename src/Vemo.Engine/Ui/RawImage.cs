using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Ui;

/// <summary>
/// A graphic that shows a texture through a texture-coordinate rectangle. Subclasses that override
/// <see cref="Graphic.OnPopulateMesh"/> fill their own vertices (position, texture coordinate, colour).
/// </summary>
public class RawImage : Graphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value))
                return;
            _texture = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates from the bottom-left.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value)
                return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D MainTexture => _texture ?? Texture2D.WhiteTexture;

    protected override void OnPopulateMesh(UiMesh mesh) => mesh.AddRect(RectTransform.Rect, _uvRect, Color);
}
