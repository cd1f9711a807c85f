using Vemo.Engine.Assets;

namespace Vemo.Engine.Skeleton;

/// <summary>
/// Everything a skeleton is made from: bones in parent-first order, slots in draw order, animations by name, and the
/// atlas image that region attachments cut from. Shared by every skeleton posed from it.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletonAnimation> _animations;

    public SkeletonData(string name, IReadOnlyList<BoneData> bones, IReadOnlyList<SlotData> slots,
        IEnumerable<SkeletonAnimation> animations, IReadOnlyDictionary<string, EventData> events, string? atlasPath)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Events = events;
        AtlasPath = atlasPath;
        _animations = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
    }

    /// <summary>The asset's name; skeleton loads are matched by it.</summary>
    public string Name { get; }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<SlotData> Slots { get; }

    public IReadOnlyDictionary<string, EventData> Events { get; }

    public IEnumerable<SkeletonAnimation> Animations => _animations.Values;

    /// <summary>Asset path of the atlas image, relative to the skeleton file's folder as written.</summary>
    public string? AtlasPath { get; }

    /// <summary>The atlas image the regions cut from; null until the bundle loader resolved it.</summary>
    public Texture2D? Atlas { get; set; }

    public SkeletonAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    public BoneData? FindBone(string name) => Bones.FirstOrDefault(b => b.Name == name);
}
