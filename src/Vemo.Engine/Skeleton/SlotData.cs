using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Skeleton;

/// <summary>A drawing place on a bone; slots draw in the order of <see cref="SkeletonData.Slots"/>.</summary>
public sealed record SlotData(string Name, int Index, BoneData Bone, Color Color, string? Attachment, IReadOnlyDictionary<string, RegionAttachment> Attachments);
