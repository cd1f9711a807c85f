using System.Numerics;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Ui;

namespace Vemo.Engine.Skeleton;

/// <summary>
/// A skeleton drawn inside a UI canvas: its slots become one mesh of the graphic, so masks and draw order apply.
/// Skeleton units are canvas units, with the skeleton's origin at the rectangle's pivot.
/// </summary>
public sealed class UiSkeleton : Graphic, ISkeletonComponent
{
    private readonly SkeletonRig _rig = new();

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

    public override Texture2D MainTexture => _rig.Data?.Atlas ?? Texture2D.WhiteTexture;

    public void Initialize(bool overwrite)
    {
        _rig.Initialize(overwrite);
        if (_rig.State is not null)
            _rig.Animate(0f);
        SetAllDirty();
    }

    public void Animate(float deltaTime)
    {
        if (_rig.Animate(deltaTime))
            SetVerticesDirty();
    }

    /// <summary>Called on the main thread when enabled; the loop's skeleton system starts advancing it.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (Loop is { } loop)
            SkeletonSystem.For(loop).Add(this);
    }

    /// <summary>Called on the main thread when disabled or destroyed.</summary>
    protected override void OnDisable()
    {
        if (Loop is { } loop)
            SkeletonSystem.For(loop).Remove(this);
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var skeleton = _rig.Skeleton;
        if (skeleton is null)
            return;
        var rect = RectTransform.Rect;
        var origin = new Vector2(rect.X + rect.Width * RectTransform.Pivot.X, rect.Y + rect.Height * RectTransform.Pivot.Y);
        var atlas = _rig.Data!.Atlas;
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<UiVertex> quad = stackalloc UiVertex[4];
        // By index: foreach over the read-only list would allocate an enumerator every rebuild.
        var slots = skeleton.Slots;
        for (var s = 0; s < slots.Count; s++)
        {
            var slot = slots[s];
            if (!Skeleton.RegionCorners(slot, corners))
                continue;
            var region = slot.Attachment!;
            var uv = RegionUv(region, atlas);
            Color32 color = Color * slot.Color;
            ReadOnlySpan<Vector2> uvs = [new(uv.X, uv.Y), new(uv.XMax, uv.Y), new(uv.XMax, uv.YMax), new(uv.X, uv.YMax)];
            for (var i = 0; i < 4; i++)
                quad[i] = new UiVertex(new Vector3(origin + corners[i], 0f), uvs[i], color);
            mesh.AddQuad(quad);
        }
    }

    /// <summary>Texture coordinates from the bottom left, as UI meshes use them; regions count from the top left.</summary>
    internal static Rect RegionUv(RegionAttachment region, Texture2D? atlas)
    {
        if (atlas is null || atlas.Width == 0 || atlas.Height == 0)
            return new Rect(0f, 0f, 1f, 1f);
        float w = atlas.Width, h = atlas.Height;
        return new Rect(region.RegionX / w, 1f - (region.RegionY + region.RegionHeight) / h, region.RegionWidth / w, region.RegionHeight / h);
    }
}
