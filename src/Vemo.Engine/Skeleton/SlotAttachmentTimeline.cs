namespace Vemo.Engine.Skeleton;

/// <summary>Switches the attachment of a slot at key times (null hides it); always stepped.</summary>
public sealed class SlotAttachmentTimeline(int slotIndex, float[] times, string?[] names) : Timeline
{
    public int SlotIndex { get; } = slotIndex;

    public override float Duration => times.Length == 0 ? 0f : times[^1];

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        // Attachments cannot blend; the incoming animation takes over once it weighs at least half.
        if (alpha < 0.5f || times.Length == 0)
            return;
        var key = KeyAt(times, time);
        skeleton.Slots[SlotIndex].AttachmentName = key < 0 ? skeleton.Slots[SlotIndex].Data.Attachment : names[key];
    }
}
