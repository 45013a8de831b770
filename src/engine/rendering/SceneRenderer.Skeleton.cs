using System.Numerics;

namespace Corvane.Engine;

// The skeleton half of the renderer: each slot's attachment in draw order, its corners through the slot's bone into
// the skeleton's space, then into the world (skeleton units over pixels per unit) or the canvas (one unit a pixel).
public sealed partial class SceneRenderer
{
    private void AddWorldSkeleton(in CameraView view, SkeletalAnimation skeleton)
    {
        if (skeleton.Pose is not { } pose || pose.Data.Sheet is not { IsAlive: true } sheet)
            return;
        var toView = Matrix4x4.CreateScale(1 / pose.Data.PixelsPerUnit) * skeleton.Transform.LocalToWorldMatrix * view.WorldToView;
        var slot = SlotOf(sheet);
        var tint = skeleton.Color;
        foreach (var index in pose.DrawOrder)
        {
            if (pose.SlotAttachments[index] is not { } attachment)
                continue;
            var quad = AttachmentQuad(pose, index, attachment, sheet, slot, tint, out var corners);
            quad.TopLeft = view.Project(corners.TopLeft, toView);
            quad.TopRight = view.Project(corners.TopRight, toView);
            quad.BottomRight = view.Project(corners.BottomRight, toView);
            quad.BottomLeft = view.Project(corners.BottomLeft, toView);
            AddUpright(ref quad);
        }
    }

    private void AddCanvasSkeleton(SkeletalAnimation skeleton, in Matrix4x4 toWorld)
    {
        if (skeleton.Pose is not { } pose || pose.Data.Sheet is not { IsAlive: true } sheet)
            return;
        var slot = SlotOf(sheet);
        var tint = skeleton.Color;
        foreach (var index in pose.DrawOrder)
        {
            if (pose.SlotAttachments[index] is not { } attachment)
                continue;
            var quad = AttachmentQuad(pose, index, attachment, sheet, slot, tint, out var corners);
            quad.TopLeft = ToScreen(corners.TopLeft, toWorld);
            quad.TopRight = ToScreen(corners.TopRight, toWorld);
            quad.BottomRight = ToScreen(corners.BottomRight, toWorld);
            quad.BottomLeft = ToScreen(corners.BottomLeft, toWorld);
            AddUpright(ref quad);
        }
    }

    private static Vector2 Corner(in BonePose bone, RegionAttachment a, float sin, float cos, float x, float y)
    {
        var (wx, wy) = bone.ToWorld(a.X + x * cos - y * sin, a.Y + x * sin + y * cos);
        return new Vector2(wx, wy);
    }

    private readonly record struct QuadCorners(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft);

    // The attachment's corners in skeleton space (y up) and its texture rectangle in the atlas.
    private static SpriteQuad AttachmentQuad(SkeletonPose pose, int slotIndex, RegionAttachment a, Texture sheet, AtlasSlot slot,
        Color tint, out QuadCorners corners)
    {
        var bone = pose.Bones[pose.Data.Slots[slotIndex].Bone];
        var (sin, cos) = MathF.SinCos(a.Rotation * MathF.PI / 180);
        float hw = a.Width / 2, hh = a.Height / 2;
        corners = new QuadCorners(Corner(bone, a, sin, cos, -hw, hh), Corner(bone, a, sin, cos, hw, hh),
            Corner(bone, a, sin, cos, hw, -hh), Corner(bone, a, sin, cos, -hw, -hh));
        float u0 = (float)a.RegionX / sheet.Width, u1 = (float)(a.RegionX + a.RegionWidth) / sheet.Width;
        float v0 = (float)a.RegionY / sheet.Height, v1 = (float)(a.RegionY + a.RegionHeight) / sheet.Height;
        return new SpriteQuad
        {
            Texture = slot.Texture,
            U0 = slot.U0 + u0 * (slot.U1 - slot.U0),
            U1 = slot.U0 + u1 * (slot.U1 - slot.U0),
            V0 = slot.V0 + v0 * (slot.V1 - slot.V0),
            V1 = slot.V0 + v1 * (slot.V1 - slot.V0),
            Tint = Color32.From(tint * pose.SlotColors[slotIndex]),
        };
    }
}
