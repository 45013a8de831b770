using System.Numerics;

namespace Corvane.Engine;

/// <summary>A camera's projection for one frame, worked out once and applied to every sprite.</summary>
internal readonly record struct CameraView(Matrix4x4 WorldToView, float PixelsPerUnit, Vector2 ScreenCentre)
{
    // View space is y up around the screen centre; the device wants pixels from the top left.
    public Vector2 Project(Vector2 local, in Matrix4x4 localToView)
    {
        var view = Vector3.Transform(new Vector3(local, 0), localToView);
        return new Vector2(ScreenCentre.X + view.X * PixelsPerUnit, ScreenCentre.Y - view.Y * PixelsPerUnit);
    }
}
