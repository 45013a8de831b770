using System.Numerics;

/// <summary>Grows its object on screens taller than the design aspect, by how much taller they are.</summary>
public sealed class ScaleNode2Canva : ScreenFitBehaviour
{
    public float DesignResolution_Width = 1280;
    public float DesignResolution_Height = 720;

    private Vector3 oralObjectScale;

    protected override void Capture() => oralObjectScale = Transform.LocalScale;

    protected override void ResetScale() =>
        Transform.LocalScale = oralObjectScale * (float)Factor(LastScreenX, LastScreenY, DesignResolution_Width, DesignResolution_Height);

    internal static double Factor(double w, double h, double dw, double dh) =>
        h / w > dh / dw ? h / w / (dh / dw) : 1;
}
