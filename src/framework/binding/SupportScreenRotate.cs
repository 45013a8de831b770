using Corvane;
using Corvane.Engine;

/// <summary>
/// Fixes the screen orientation on its first frame and tells Lua which family it chose
/// (<see cref="ZEBFrame_NotificationToLua.OnSupportScreenRotate"/>: 1 portrait, 0 landscape or
/// undecided). With automatic rotation it first forces an allowed orientation that matches the
/// device, and half a second later turns automatic rotation on within the allowed ones. A desktop
/// window keeps its size; the engine still keeps and reports the orientation and permissions.
/// </summary>
public sealed class SupportScreenRotate : Behaviour
{
    public const float ReFixDelaySeconds = 0.5f;

    public SupportScreenRotate_Orientations Orientation = SupportScreenRotate_Orientations.AutoRotation;
    public bool Portrait = true;
    public bool PortraitUpsideDown = true;
    public bool LandscapeRight;
    public bool LandscapeLeft;

    private bool _initFinish;
    private ScreenOrientation _orientation = ScreenOrientation.AutoRotation;
    private bool _needReFixRotate;

    protected override void OnCreated()
    {
        _orientation = Orientation switch
        {
            SupportScreenRotate_Orientations.AutoRotation => ScreenOrientation.AutoRotation,
            SupportScreenRotate_Orientations.LandscapeLeft => ScreenOrientation.LandscapeLeft,
            SupportScreenRotate_Orientations.LandscapeRight => ScreenOrientation.LandscapeRight,
            SupportScreenRotate_Orientations.Portrait => ScreenOrientation.Portrait,
            SupportScreenRotate_Orientations.PortraitUpsideDown => ScreenOrientation.PortraitUpsideDown,
            _ => _orientation,
        };
    }

    protected override void OnFirstFrame()
    {
        var screen = World.Screen;
        int rotateType;
        if (_orientation != ScreenOrientation.AutoRotation)
        {
            if (screen.Orientation != _orientation) screen.Orientation = _orientation;
            rotateType = IsPortrait(_orientation) ? 1 : 0;
        }
        else
        {
            _needReFixRotate = true;
            rotateType = FixAutoRotation(screen, World.Input.DeviceOrientation);
        }
        ZEBFrame_NotificationToLua.OnSupportScreenRotate?.Invoke(rotateType);
        Invoke(nameof(ReFixRotate), ReFixDelaySeconds);
    }

    /// <summary>Turns automatic rotation on within the allowed orientations, once, after the first-frame fix.</summary>
    public void ReFixRotate()
    {
        if (_initFinish || !_needReFixRotate) return;
        _initFinish = true;
        var screen = World.Screen;
        screen.Orientation = ScreenOrientation.AutoRotation;
        screen.AutoRotateToPortrait = Portrait;
        screen.AutoRotateToPortraitUpsideDown = PortraitUpsideDown;
        screen.AutoRotateToLandscapeLeft = LandscapeLeft;
        screen.AutoRotateToLandscapeRight = LandscapeRight;
    }

    private int FixAutoRotation(Screen screen, DeviceOrientation device)
    {
        var portrait = Portrait || PortraitUpsideDown;
        var landscape = LandscapeLeft || LandscapeRight;
        if (portrait == landscape)
        {
            FrameworkLog.Info("允许横竖屏自动切换，乱七八糟，不做处理!!!");
            return 0;
        }
        if (portrait)
        {
            if (!IsPortrait(screen.Orientation))
            {
                screen.Orientation = device == DeviceOrientation.PortraitUpsideDown
                    ? ScreenOrientation.PortraitUpsideDown
                    : ScreenOrientation.Portrait;
            }
            return 1;
        }
        if (screen.Orientation is not (ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight))
        {
            screen.Orientation = device == DeviceOrientation.LandscapeRight
                ? ScreenOrientation.LandscapeRight
                : ScreenOrientation.LandscapeLeft;
        }
        return 0;
    }

    private static bool IsPortrait(ScreenOrientation orientation) =>
        orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
}
