/*
 * Gives a slot a colour for any animation time by easing between keys, then blends it into the
 * slot's current colour by the caller's weight.
 */
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Skeleton;

/// <summary>Colour of a slot over time.</summary>
public sealed class SlotColorTimeline : Timeline
{
    private readonly float[] _times;
    private readonly Color[] _colors;
    private readonly Curve[] _curves;

    public SlotColorTimeline(int slotIndex, float[] times, Color[] colors, Curve[] curves)
    {
        // Having at least one key lets Duration and ColorAt read the last key unchecked; times
        // must ascend, as KeyAt searches by halving.
        if (times.Length == 0 || times.Length != colors.Length || times.Length != curves.Length)
            throw new ArgumentException("a colour timeline needs one colour and one curve per key, and at least one key");
        SlotIndex = slotIndex;
        _times = times;
        _colors = colors;
        _curves = curves;
    }

    public int SlotIndex { get; }

    public override float Duration => _times[^1];

    public Color ColorAt(float time)
    {
        var key = KeyAt(_times, time);
        if (key < 0)
            return _colors[0];
        if (key >= _times.Length - 1)
            return _colors[^1];
        var span = _times[key + 1] - _times[key];
        // With keys at 1 and 3, time 1.5 gives t = 0.25, which the left key's curve reshapes
        // before the blend.
        var t = span <= 0f ? 1f : (time - _times[key]) / span;
        return Color.Lerp(_colors[key], _colors[key + 1], _curves[key].Apply(t));
    }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var slot = skeleton.Slots[SlotIndex];
        slot.Color = Color.Lerp(slot.Color, ColorAt(time), alpha);
    }
}
