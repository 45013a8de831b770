/// <summary>The orientation a <see cref="SupportScreenRotate"/> asks for.</summary>
public enum SupportScreenRotate_Orientations
{
    AutoRotation = 0,
    LandscapeLeft = 1,
    LandscapeRight = 2,
    Portrait = 3,
    PortraitUpsideDown = 4,
}
