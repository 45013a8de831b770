namespace Corvane.Engine;

/// <summary>
/// One animation of a skeleton: keyed bone, slot colour, attachment and draw-order changes, and events. It lasts until
/// its last key. <see cref="Apply"/> blends its pose at a time into a pose by a weight, so tracks can mix and layer.
/// </summary>
public sealed class SkeletonAnimationData
{
    public SkeletonAnimationData(string name, BoneTimeline[] bones, SlotColorTimeline[] colors, AttachmentTimeline[] attachments,
        DrawOrderTimeline? drawOrder, SkeletonEventKey[] events)
    {
        (Name, Bones, Colors, Attachments, DrawOrder, Events) = (name, bones, colors, attachments, drawOrder, events);
        var last = 0f;
        foreach (var t in bones) last = MathF.Max(last, t.Keys.LastTime);
        foreach (var t in colors) last = MathF.Max(last, t.Keys.LastTime);
        foreach (var t in attachments) last = MathF.Max(last, t.Times[^1]);
        if (drawOrder is not null) last = MathF.Max(last, drawOrder.Times[^1]);
        if (events.Length > 0) last = MathF.Max(last, events[^1].Time);
        DurationSeconds = last;
    }

    public string Name { get; }

    public float DurationSeconds { get; }

    public BoneTimeline[] Bones { get; }

    public SlotColorTimeline[] Colors { get; }

    public AttachmentTimeline[] Attachments { get; }

    public DrawOrderTimeline? DrawOrder { get; }

    /// <summary>In time order.</summary>
    public SkeletonEventKey[] Events { get; }

    /// <summary>
    /// Moves <paramref name="pose"/> towards this animation's pose at <paramref name="time"/> by <paramref name="weight"/>
    /// (1: this pose exactly). Attachments and draw order do not blend: they change once the weight reaches one half.
    /// Only what the animation keys changes; the rest of the pose stays as it is.
    /// </summary>
    public void Apply(SkeletonPose pose, float time, float weight)
    {
        var setup = pose.Data.BoneList;
        foreach (var timeline in Bones)
        {
            ref var bone = ref pose.Bones[timeline.Bone];
            var data = setup[timeline.Bone];
            var keys = timeline.Keys;
            switch (timeline.Property)
            {
                case BoneProperty.Rotate:
                    bone.Rotation = LerpAngle(bone.Rotation, data.Rotation + keys.Sample(time), weight);
                    break;
                case BoneProperty.Translate:
                    bone.X += (data.X + keys.Sample(time, 0) - bone.X) * weight;
                    bone.Y += (data.Y + keys.Sample(time, 1) - bone.Y) * weight;
                    break;
                case BoneProperty.Scale:
                    bone.ScaleX += (data.ScaleX * keys.Sample(time, 0) - bone.ScaleX) * weight;
                    bone.ScaleY += (data.ScaleY * keys.Sample(time, 1) - bone.ScaleY) * weight;
                    break;
            }
        }
        foreach (var timeline in Colors)
        {
            var keys = timeline.Keys;
            var target = new Color(keys.Sample(time, 0), keys.Sample(time, 1), keys.Sample(time, 2), keys.Sample(time, 3));
            ref var colour = ref pose.SlotColors[timeline.Slot];
            colour = Color.Lerp(colour, target, weight);
        }
        if (weight < 0.5f) return;
        foreach (var timeline in Attachments)
        {
            var key = KeyFrames.KeyBefore(timeline.Times, time);
            if (key >= 0) pose.SlotAttachments[timeline.Slot] = timeline.Attachments[key];
        }
        if (DrawOrder is { } order && KeyFrames.KeyBefore(order.Times, time) is var at and >= 0)
            order.Orders[at].CopyTo(pose.DrawOrder, 0);
    }

    // the short way round, so a turn from 350 to 10 degrees passes 0 rather than 180
    private static float LerpAngle(float from, float to, float weight)
    {
        if (weight >= 1) return to;
        var delta = (to - from) % 360;
        if (delta > 180) delta -= 360;
        else if (delta < -180) delta += 360;
        return from + delta * weight;
    }
}
