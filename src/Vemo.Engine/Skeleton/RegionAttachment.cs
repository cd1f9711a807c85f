namespace Vemo.Engine.Skeleton;

/// <summary>
/// A rectangle of the atlas image drawn centred on its offset in the bone's space.
/// <see cref="Region"/> is in atlas pixels (x, y from the top left, width, height).
/// </summary>
public sealed record RegionAttachment(
    string Name, int RegionX, int RegionY, int RegionWidth, int RegionHeight,
    float X, float Y, float Rotation, float Width, float Height);
