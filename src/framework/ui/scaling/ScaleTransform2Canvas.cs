using System.Numerics;

/// <summary>Grows its object on screens wider than the design aspect, by how much wider they are.</summary>
public sealed class ScaleTransform2Canvas : ScreenFitBehaviour
{
    public float DesignResolution_Width = 1280;
    public float DesignResolution_Height = 720;

    private Vector3 oralObjectScale;

    protected override void Capture() => oralObjectScale = Transform.LocalScale;

    protected override void ResetScale() =>
        Transform.LocalScale = oralObjectScale * (float)Factor(LastScreenX, LastScreenY, DesignResolution_Width, DesignResolution_Height);

    internal static double Factor(double w, double h, double dw, double dh) =>
        w / h > dw / dh ? dh * w / (dw * h) : 1;
}
