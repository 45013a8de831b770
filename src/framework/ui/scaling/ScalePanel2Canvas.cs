using System.Numerics;

/// <summary>
/// Grows its object on screens wider than the design aspect, and on screens narrower than the
/// background's aspect so that the background still covers them.
/// </summary>
public sealed class ScalePanel2Canvas : ScreenFitBehaviour
{
    public float DesignResolution_Width = 1280;
    public float DesignResolution_Height = 720;
    public float BgResolution_Width = 1280;
    public float BgResolution_Height = 720;

    private Vector3 oralObjectScale;

    protected override void Capture() => oralObjectScale = Transform.LocalScale;

    protected override void ResetScale() =>
        Transform.LocalScale = oralObjectScale * (float)Factor(LastScreenX, LastScreenY,
            DesignResolution_Width, DesignResolution_Height, BgResolution_Width, BgResolution_Height);

    internal static double Factor(double w, double h, double dw, double dh, double bw, double bh)
    {
        if (w / h > dw / dh) return dh * w / (dw * h);
        if (w / h < bw / bh) return dh / bh * (dw * h) / (dh * w);
        return 1;
    }
}
