namespace Corvane.Engine;

/// <summary>
/// A skeleton as a file describes it (docs/content-formats.md, ".skeleton"): bones, slots, the region attachments each
/// slot can show, the animations, and the sprite sheet the attachments are cut from. Shared by every
/// <see cref="SkeletalAnimation"/> that shows it; each of those keeps its own <see cref="SkeletonPose"/>.
/// </summary>
public sealed class SkeletonData : Asset
{
    private readonly Dictionary<string, RegionAttachment>[] _attachments;
    private readonly Dictionary<string, SkeletonAnimationData> _animations;

    internal SkeletonData(string name, float pixelsPerUnit, BoneData[] bones, SlotData[] slots,
        Dictionary<string, RegionAttachment>[] attachments, Dictionary<string, SkeletonAnimationData> animations)
    {
        Name = name;
        PixelsPerUnit = pixelsPerUnit;
        Bones = BoneList = bones;
        Slots = SlotList = slots;
        _attachments = attachments;
        _animations = animations;
    }

    /// <summary>
    /// Reads skeleton data from the text of a ".skeleton" file, with <paramref name="sheet"/> as its picture whatever the
    /// file names; a fault throws <see cref="FormatException"/> naming the element.
    /// </summary>
    public static SkeletonData Parse(string name, string json, Texture? sheet)
    {
        if (!ContentReader.TryParseJsonObject(System.Text.Encoding.UTF8.GetBytes(json), out var root, out var error)
            || !SkeletonDataReader.TryRead(root, out var parsed, out error))
        {
            throw new FormatException($"skeleton '{name}': {error}");
        }
        var data = parsed.Create(name);
        data.Sheet = sheet;
        return data;
    }

    /// <summary>Skeleton units in one world unit, when the skeleton is drawn in the world; on a canvas a unit is a pixel.</summary>
    public float PixelsPerUnit { get; }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<SlotData> Slots { get; }

    // the same lists as arrays, for the per-frame loops
    internal BoneData[] BoneList { get; }

    internal SlotData[] SlotList { get; }

    /// <summary>The picture every attachment is cut from; none draws nothing.</summary>
    public Texture? Sheet { get; internal set; }

    public IEnumerable<string> AnimationNames => _animations.Keys;

    public SkeletonAnimationData? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    public int FindBone(string name)
    {
        for (var i = 0; i < Bones.Count; i++)
        {
            if (Bones[i].Name == name) return i;
        }
        return -1;
    }

    public int FindSlot(string name)
    {
        for (var i = 0; i < Slots.Count; i++)
        {
            if (Slots[i].Name == name) return i;
        }
        return -1;
    }

    /// <summary>The attachment <paramref name="name"/> of slot <paramref name="slot"/>, or null.</summary>
    public RegionAttachment? FindAttachment(int slot, string name) => _attachments[slot].GetValueOrDefault(name);

    internal RegionAttachment? SetupAttachment(int slot) =>
        Slots[slot].Attachment is { } name ? _attachments[slot].GetValueOrDefault(name) : null;
}
