/*
 * Samples one bone property from parallel key arrays and blends it into a posed bone. Apply asks
 * ValueAt for an offset or factor relative to the setup pose, builds the target from it and moves
 * the bone's current value towards that target by alpha. It writes local values only, so
 * Skeleton.UpdateWorldTransform has to run afterwards.
 */
namespace Vemo.Engine.Skeleton;

/// <summary>
/// Rotation (degrees added to the setup rotation), translation (added to the setup position) or scale (multiplied
/// with the setup scale) of one bone.
/// </summary>
public sealed class BoneTimeline : Timeline
{
    private readonly float[] _times;
    private readonly (float A, float B)[] _values;
    private readonly Curve[] _curves;

    public BoneTimeline(int boneIndex, BoneTimelineKind kind, float[] times, (float A, float B)[] values, Curve[] curves)
    {
        if (times.Length == 0 || times.Length != values.Length || times.Length != curves.Length)
            throw new ArgumentException("a bone timeline needs one value and one curve per key, and at least one key");
        BoneIndex = boneIndex;
        Kind = kind;
        _times = times;
        _values = values;
        _curves = curves;
    }

    public int BoneIndex { get; }

    public BoneTimelineKind Kind { get; }

    public override float Duration => _times[^1];

    public (float A, float B) ValueAt(float time)
    {
        var key = KeyAt(_times, time);
        if (key < 0)
            return _values[0];
        if (key >= _times.Length - 1)
            return _values[^1];
        var span = _times[key + 1] - _times[key];
        // Two keys at the same time give a zero span; t is then 1, which avoids dividing by zero.
        // For keys at 1 and 3 and time 1.5, t is 0.25.
        var t = span <= 0f ? 1f : (time - _times[key]) / span;
        var f = _curves[key].Apply(t);
        var (a0, b0) = _values[key];
        var (a1, b1) = _values[key + 1];
        // Turns the short way: from 170 to -170 the difference -340 becomes 20, so halfway on a
        // linear curve gives 180.
        if (Kind == BoneTimelineKind.Rotate)
            return (a0 + ShortestAngle(a1 - a0) * f, 0f);
        return (a0 + (a1 - a0) * f, b0 + (b1 - b0) * f);
    }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var bone = skeleton.Bones[BoneIndex];
        var setup = bone.Data;
        var (a, b) = ValueAt(time);
        switch (Kind)
        {
            case BoneTimelineKind.Rotate:
                bone.Rotation += ShortestAngle(setup.Rotation + a - bone.Rotation) * alpha;
                break;
            case BoneTimelineKind.Translate:
                bone.X += (setup.X + a - bone.X) * alpha;
                bone.Y += (setup.Y + b - bone.Y) * alpha;
                break;
            case BoneTimelineKind.Scale:
                bone.ScaleX += (setup.ScaleX * a - bone.ScaleX) * alpha;
                bone.ScaleY += (setup.ScaleY * b - bone.ScaleY) * alpha;
                break;
        }
    }

    private static float ShortestAngle(float degrees)
    {
        // The remainder keeps its sign and stays within one turn, so a single correction is
        // enough: -270 gives 90.
        degrees %= 360f;
        if (degrees > 180f)
            degrees -= 360f;
        else if (degrees < -180f)
            degrees += 360f;
        return degrees;
    }
}
