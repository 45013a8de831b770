namespace Corvane.Engine;

/// <summary>What the engine asks of the window; the backend applies what its platform supports.</summary>
/// <param name="TargetFrameRate">Frames per second to pace to; 0 or less means as fast as possible.</param>
public readonly record struct ScreenSettings(
    ScreenOrientation Orientation,
    bool AutoRotateToPortrait,
    bool AutoRotateToPortraitUpsideDown,
    bool AutoRotateToLandscapeLeft,
    bool AutoRotateToLandscapeRight,
    bool NeverSleep,
    bool FullScreen,
    int TargetFrameRate);
