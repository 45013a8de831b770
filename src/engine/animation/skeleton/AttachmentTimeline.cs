namespace Corvane.Engine;

/// <summary>The attachment a slot shows from each key's time on (null: none); changes step, never blend.</summary>
public sealed record AttachmentTimeline(int Slot, float[] Times, RegionAttachment?[] Attachments);
