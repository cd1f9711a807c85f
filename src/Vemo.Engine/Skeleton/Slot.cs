using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Skeleton;

/// <summary>A posed slot: its bone, colour and the current attachment.</summary>
public sealed class Slot(SlotData data, Bone bone)
{
    public SlotData Data { get; } = data;

    public Bone Bone { get; } = bone;

    public Color Color { get; set; } = data.Color;

    /// <summary>The attachment drawn, by name; null draws nothing.</summary>
    public string? AttachmentName { get; set; } = data.Attachment;

    public RegionAttachment? Attachment =>
        AttachmentName is not null && Data.Attachments.TryGetValue(AttachmentName, out var a) ? a : null;

    public void SetToSetupPose()
    {
        Color = Data.Color;
        AttachmentName = Data.Attachment;
    }
}
