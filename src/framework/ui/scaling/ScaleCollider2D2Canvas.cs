using System.Numerics;
using Corvane.Engine;

/// <summary>
/// Keeps the 2D box on its object fitting the design: on screens wider than the design aspect it
/// loses height, on narrower ones width, by the ratio of the two aspects.
/// </summary>
public sealed class ScaleCollider2D2Canvas : ScreenFitBehaviour
{
    public float DesignResolution_Width = 1280;
    public float DesignResolution_Height = 720;

    private Vector2 oralColliderSize;

    protected override void Capture() => oralColliderSize = GetComponent<BoxArea2D>()?.Size ?? Vector2.One;

    protected override void ResetScale()
    {
        if (GetComponent<BoxArea2D>() is { } box)
            box.Size = Size(oralColliderSize, LastScreenX, LastScreenY, DesignResolution_Width, DesignResolution_Height);
    }

    internal static Vector2 Size(Vector2 start, double w, double h, double dw, double dh)
    {
        var r = w / h / (dw / dh);
        return r > 1 ? new Vector2(start.X, (float)(start.Y / r)) : new Vector2((float)(start.X * r), start.Y);
    }
}
