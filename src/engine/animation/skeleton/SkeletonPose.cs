namespace Corvane.Engine;

/// <summary>
/// The state of one skeleton instance: every bone's placement and world transform, every slot's colour and attachment,
/// and the draw order. Reset to the setup pose, have animations applied, then <see cref="UpdateWorld"/>; allocates
/// nothing after it is made.
/// </summary>
public sealed class SkeletonPose
{
    public SkeletonPose(SkeletonData data)
    {
        Data = data;
        Bones = new BonePose[data.Bones.Count];
        SlotColors = new Color[data.Slots.Count];
        SlotAttachments = new RegionAttachment?[data.Slots.Count];
        DrawOrder = new int[data.Slots.Count];
        SetToSetup();
        UpdateWorld(flipX: false, flipY: false);
    }

    public SkeletonData Data { get; }

    public BonePose[] Bones { get; }

    public Color[] SlotColors { get; }

    public RegionAttachment?[] SlotAttachments { get; }

    /// <summary>Slot indices, first drawn first.</summary>
    public int[] DrawOrder { get; }

    public void SetToSetup()
    {
        var bones = Data.BoneList;
        for (var i = 0; i < Bones.Length; i++)
        {
            var b = bones[i];
            ref var pose = ref Bones[i];
            (pose.X, pose.Y, pose.Rotation, pose.ScaleX, pose.ScaleY) = (b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY);
        }
        var slots = Data.SlotList;
        for (var i = 0; i < SlotColors.Length; i++)
        {
            SlotColors[i] = slots[i].Color;
            SlotAttachments[i] = Data.SetupAttachment(i);
            DrawOrder[i] = i;
        }
    }

    /// <summary>Works out every bone's world transform, parents first; a flip mirrors the whole skeleton about its origin.</summary>
    public void UpdateWorld(bool flipX, bool flipY)
    {
        var bones = Data.BoneList;
        for (var i = 0; i < Bones.Length; i++)
        {
            ref var pose = ref Bones[i];
            var radians = pose.Rotation * MathF.PI / 180;
            var (sin, cos) = MathF.SinCos(radians);
            float la = cos * pose.ScaleX, lb = -sin * pose.ScaleY, lc = sin * pose.ScaleX, ld = cos * pose.ScaleY;
            var parent = bones[i].Parent;
            if (parent < 0)
            {
                float fx = flipX ? -1 : 1, fy = flipY ? -1 : 1;
                (pose.A, pose.B, pose.C, pose.D) = (fx * la, fx * lb, fy * lc, fy * ld);
                (pose.WorldX, pose.WorldY) = (fx * pose.X, fy * pose.Y);
                continue;
            }
            ref readonly var p = ref Bones[parent];
            pose.A = p.A * la + p.B * lc;
            pose.B = p.A * lb + p.B * ld;
            pose.C = p.C * la + p.D * lc;
            pose.D = p.C * lb + p.D * ld;
            pose.WorldX = p.A * pose.X + p.B * pose.Y + p.WorldX;
            pose.WorldY = p.C * pose.X + p.D * pose.Y + p.WorldY;
        }
    }
}
