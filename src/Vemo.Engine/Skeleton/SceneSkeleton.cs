using System.Numerics;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Rendering;

namespace Vemo.Engine.Skeleton;

/// <summary>
/// A skeleton drawn in the scene at its object's position, one mesh per frame. Skeleton units are canvas units scaled
/// by the object's scale; the skeleton's y axis points up, the screen's down.
/// </summary>
public sealed class SceneSkeleton : Drawable, ISkeletonComponent
{
    private readonly SkeletonRig _rig = new();
    // Reused every frame so drawing allocates nothing once the arrays are large enough.
    private MeshVertex[] _vertices = new MeshVertex[64];
    private int[] _indices = new int[96];

    public SkeletonData? SkeletonData
    {
        get => _rig.Data;
        set => _rig.Data = value;
    }

    public AnimationState? AnimationState => _rig.State;

    public Skeleton? Skeleton => _rig.Skeleton;

    public float TimeScale
    {
        get => _rig.TimeScale;
        set => _rig.TimeScale = value;
    }

    public Color Color { get; set; } = Color.White;

    public void Initialize(bool overwrite)
    {
        _rig.Initialize(overwrite);
        if (_rig.State is not null)
            _rig.Animate(0f);
    }

    public void Animate(float deltaTime) => _rig.Animate(deltaTime);

    /// <summary>Called on the main thread when enabled; the loop's skeleton system starts advancing it.</summary>
    protected override void OnEnable()
    {
        if (Loop is { } loop)
            SkeletonSystem.For(loop).Add(this);
    }

    /// <summary>Called on the main thread when disabled or destroyed.</summary>
    protected override void OnDisable()
    {
        if (Loop is { } loop)
            SkeletonSystem.For(loop).Remove(this);
    }

    protected internal override void Draw(IRenderer renderer)
    {
        var skeleton = _rig.Skeleton;
        if (skeleton is null)
            return;
        var atlas = _rig.Data!.Atlas;
        var origin = WorldPosition2D;
        var scale = Transform.LossyScale;
        Span<Vector2> corners = stackalloc Vector2[4];
        var quads = 0;
        var slots = skeleton.Slots;
        for (var s = 0; s < slots.Count; s++)
        {
            var slot = slots[s];
            if (!Skeleton.RegionCorners(slot, corners))
                continue;
            Reserve(quads + 1);
            var uv = UiSkeleton.RegionUv(slot.Attachment!, atlas);
            Color32 color = Color * slot.Color;
            // Mesh texture coordinates run top-down; region uvs come bottom-up.
            ReadOnlySpan<Vector2> uvs = [new(uv.X, 1f - uv.Y), new(uv.XMax, 1f - uv.Y), new(uv.XMax, 1f - uv.YMax), new(uv.X, 1f - uv.YMax)];
            var first = quads * 4;
            for (var i = 0; i < 4; i++)
                _vertices[first + i] = new MeshVertex(origin.X + corners[i].X * scale.X, origin.Y - corners[i].Y * scale.Y, uvs[i].X, uvs[i].Y, color);
            var index = quads * 6;
            _indices[index] = first;
            _indices[index + 1] = first + 1;
            _indices[index + 2] = first + 2;
            _indices[index + 3] = first;
            _indices[index + 4] = first + 2;
            _indices[index + 5] = first + 3;
            quads++;
        }
        if (quads == 0)
            return;
        var texture = atlas is null ? null : TextureUpload.For(atlas, renderer);
        renderer.DrawMesh(new MeshDraw(_vertices.AsSpan(0, quads * 4), _indices.AsSpan(0, quads * 6), texture, Shader.DefaultUiName, null));
    }

    private void Reserve(int quads)
    {
        if (_vertices.Length < quads * 4)
            Array.Resize(ref _vertices, quads * 8);
        if (_indices.Length < quads * 6)
            Array.Resize(ref _indices, quads * 12);
    }
}
