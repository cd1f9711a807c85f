namespace Vemo.Engine.Skeleton;

/// <summary>The setup pose of one bone; <see cref="Parent"/> comes before the bone in <see cref="SkeletonData.Bones"/>.</summary>
public sealed record BoneData(string Name, int Index, BoneData? Parent, float Length, float X, float Y, float Rotation, float ScaleX, float ScaleY);
