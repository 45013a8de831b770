using System.Numerics;

namespace Corvane.Engine;

// The skeleton half of the renderer: each slot's attachment in draw order, its corners through the slot's bone into
// the skeleton's space, then into the world (skeleton units over pixels per unit) or the canvas (one unit a pixel).
// The skeleton's placement on screen is an affine map worked out once a skeleton, composed with each bone's.
public sealed partial class SceneRenderer
{
    private void AddWorldSkeleton(in CameraView view, SkeletalAnimation skeleton)
    {
        if (skeleton.Pose is not { } pose || pose.Data.Sheet is not { IsAlive: true } sheet)
            return;
        var toView = Matrix4x4.CreateScale(1 / pose.Data.PixelsPerUnit) * skeleton.Transform.LocalToWorldMatrix * view.WorldToView;
        // view space is y up around the screen centre; the device wants pixels from the top left
        var ppu = view.PixelsPerUnit;
        var screen = new Affine(toView.M11 * ppu, toView.M21 * ppu, -toView.M12 * ppu, -toView.M22 * ppu,
            view.ScreenCentre.X + toView.M41 * ppu, view.ScreenCentre.Y - toView.M42 * ppu);
        AddSkeleton(pose, sheet, skeleton.Color, screen);
    }

    private void AddCanvasSkeleton(SkeletalAnimation skeleton, in Matrix4x4 toWorld)
    {
        if (skeleton.Pose is not { } pose || pose.Data.Sheet is not { IsAlive: true } sheet)
            return;
        // canvas space is y up from the screen's bottom left
        var screen = new Affine(toWorld.M11, toWorld.M21, -toWorld.M12, -toWorld.M22, toWorld.M41, _screenHeight - toWorld.M42);
        AddSkeleton(pose, sheet, skeleton.Color, screen);
    }

    private void AddSkeleton(SkeletonPose pose, Texture sheet, Color tint, in Affine screen)
    {
        var slot = SlotOf(sheet);
        var slots = pose.Data.SlotList;
        float su = slot.U1 - slot.U0, sv = slot.V1 - slot.V0;
        foreach (var index in pose.DrawOrder)
        {
            if (pose.SlotAttachments[index] is not { } a)
                continue;
            ref readonly var bone = ref pose.Bones[slots[index].Bone];
            var m = screen.Then(bone);
            float u0 = (float)a.RegionX / sheet.Width, u1 = (float)(a.RegionX + a.RegionWidth) / sheet.Width;
            float v0 = (float)a.RegionY / sheet.Height, v1 = (float)(a.RegionY + a.RegionHeight) / sheet.Height;
            var quad = new SpriteQuad
            {
                TopLeft = m.Apply(a.TopLeft),
                TopRight = m.Apply(a.TopRight),
                BottomRight = m.Apply(a.BottomRight),
                BottomLeft = m.Apply(a.BottomLeft),
                Texture = slot.Texture,
                U0 = slot.U0 + u0 * su,
                U1 = slot.U0 + u1 * su,
                V0 = slot.V0 + v0 * sv,
                V1 = slot.V0 + v1 * sv,
                Tint = Color32.From(tint * pose.SlotColors[index]),
            };
            AddUpright(ref quad);
        }
    }

    /// <summary>(x, y) → (A·x + B·y + X, C·x + D·y + Y).</summary>
    private readonly record struct Affine(float A, float B, float C, float D, float X, float Y)
    {
        public Vector2 Apply(Vector2 p) => new(A * p.X + B * p.Y + X, C * p.X + D * p.Y + Y);

        /// <summary>This map after the bone's: a point in the bone's space straight to the screen.</summary>
        public Affine Then(in BonePose b) => new(A * b.A + B * b.C, A * b.B + B * b.D, C * b.A + D * b.C, C * b.B + D * b.D,
            A * b.WorldX + B * b.WorldY + X, C * b.WorldX + D * b.WorldY + Y);
    }
}
