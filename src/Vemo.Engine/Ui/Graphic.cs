using System.Numerics;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Ui;

/// <summary>
/// Something a canvas draws: a mesh in the object's rectangle, a colour and a material. Changes mark the graphic
/// dirty; the canvas rebuilds dirty meshes once per frame (or on <see cref="CanvasSystem.ForceUpdateCanvases"/>).
/// Graphics draw in hierarchy order, so a later sibling draws on top.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private Material? _material;
    private Vector2 _builtSize = new(float.NaN, float.NaN);
    private readonly UiMesh _mesh = new();

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material set on this graphic; null draws with the default UI material.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value))
                return;
            _material = value;
            SetMaterialDirty();
        }
    }

    public Material MaterialForRendering => _material ?? Material.DefaultUi;

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The texture the mesh samples; a material's main texture takes its place when set.</summary>
    public virtual Texture2D MainTexture => Texture2D.WhiteTexture;

    public RectTransform RectTransform =>
        Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The canvas this graphic draws on: the nearest one up the hierarchy.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    public bool IsVerticesDirty { get; private set; } = true;

    public bool IsMaterialDirty { get; private set; } = true;

    /// <summary>The mesh as last rebuilt, in local space.</summary>
    public UiMesh Mesh => _mesh;

    public void SetVerticesDirty() => IsVerticesDirty = true;

    public void SetMaterialDirty() => IsMaterialDirty = true;

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>
    /// Whether a point (in local space) counts as a hit, once the point is inside the rectangle. Called on the main
    /// thread during the input phase.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>Rebuilds the mesh if needed; the canvas calls this on the main thread in the render phase.</summary>
    internal void Rebuild()
    {
        var size = RectTransform.Rect.Size;
        if (size != _builtSize)
        {
            var first = float.IsNaN(_builtSize.X);
            _builtSize = size;
            if (!first)
                OnRectTransformDimensionsChange();
            IsVerticesDirty = true;
        }
        if (IsVerticesDirty || NeedsRebuild)
        {
            _mesh.Clear();
            OnPopulateMesh(_mesh);
            IsVerticesDirty = false;
        }
        IsMaterialDirty = false;
    }

    /// <summary>True when something outside the graphic's own settings changed its mesh (a glyph atlas grew).</summary>
    protected virtual bool NeedsRebuild => false;

    /// <summary>
    /// Fills the mesh in local space. Called on the main thread in the render phase (or a forced canvas update)
    /// whenever the vertices are dirty. The default is one quad over the rectangle in the graphic's colour.
    /// </summary>
    protected virtual void OnPopulateMesh(UiMesh mesh) =>
        mesh.AddRect(RectTransform.Rect, new Rect(0f, 0f, 1f, 1f), Color);

    /// <summary>
    /// Called on the main thread in the render phase when the rectangle's size changed since the last rebuild,
    /// before the mesh is rebuilt.
    /// </summary>
    protected virtual void OnRectTransformDimensionsChange()
    {
    }

    protected override void OnEnable() => SetAllDirty();
}
