using System.Numerics;

namespace Vemo.Engine.Skeleton;

/// <summary>A skeleton posed from shared <see cref="SkeletonData"/>; an animation state writes its bones each frame.</summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data;
        var bones = new Bone[data.Bones.Count];
        foreach (var b in data.Bones)
            bones[b.Index] = new Bone(b, b.Parent is null ? null : bones[b.Parent.Index]);
        _bones = bones;
        _slots = data.Slots.Select(s => new Slot(s, bones[s.Bone.Index])).ToArray();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    // Arrays, walked by index: posing runs for every skeleton every frame and must not allocate.
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;

    public IReadOnlyList<Bone> Bones => _bones;

    /// <summary>Slots in draw order.</summary>
    public IReadOnlyList<Slot> Slots => _slots;

    public Bone? FindBone(string name) => Bones.FirstOrDefault(b => b.Data.Name == name);

    public Slot? FindSlot(string name) => Slots.FirstOrDefault(s => s.Data.Name == name);

    public void SetToSetupPose()
    {
        for (var i = 0; i < _bones.Length; i++)
            _bones[i].SetToSetupPose();
        for (var i = 0; i < _slots.Length; i++)
            _slots[i].SetToSetupPose();
    }

    public void UpdateWorldTransform()
    {
        for (var i = 0; i < _bones.Length; i++)
            _bones[i].UpdateWorldTransform();
    }

    /// <summary>
    /// Writes the four corners of a slot's region in skeleton space (bottom left, bottom right, top right, top left);
    /// false when the slot shows nothing.
    /// </summary>
    public static bool RegionCorners(Slot slot, Span<Vector2> corners)
    {
        var region = slot.Attachment;
        if (region is null)
            return false;
        var radians = region.Rotation * MathF.PI / 180f;
        var cos = MathF.Cos(radians);
        var sin = MathF.Sin(radians);
        float hw = region.Width / 2f, hh = region.Height / 2f;
        ReadOnlySpan<Vector2> local = [new(-hw, -hh), new(hw, -hh), new(hw, hh), new(-hw, hh)];
        for (var i = 0; i < 4; i++)
        {
            var p = local[i];
            var inBone = new Vector2(p.X * cos - p.Y * sin + region.X, p.X * sin + p.Y * cos + region.Y);
            corners[i] = slot.Bone.LocalToWorld(inBone);
        }
        return true;
    }
}
