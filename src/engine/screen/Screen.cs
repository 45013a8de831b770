namespace Corvane.Engine;

/// <summary>
/// The screen of a world: its size as the backend reports it, and the settings the engine hands to
/// the backend at the end of the frame in which they changed.
/// </summary>
public sealed class Screen
{
    private ScreenSettings _settings = new(ScreenOrientation.AutoRotation, true, true, true, true,
        NeverSleep: false, FullScreen: false, TargetFrameRate: -1);

    internal bool Changed;

    /// <summary>Width in pixels.</summary>
    public int Width { get; internal set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; internal set; }

    public ScreenSettings Settings => _settings;

    public ScreenOrientation Orientation
    {
        get => _settings.Orientation;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value));
            Apply(_settings with { Orientation = value });
        }
    }

    public bool AutoRotateToPortrait
    {
        get => _settings.AutoRotateToPortrait;
        set => Apply(_settings with { AutoRotateToPortrait = value });
    }

    public bool AutoRotateToPortraitUpsideDown
    {
        get => _settings.AutoRotateToPortraitUpsideDown;
        set => Apply(_settings with { AutoRotateToPortraitUpsideDown = value });
    }

    public bool AutoRotateToLandscapeLeft
    {
        get => _settings.AutoRotateToLandscapeLeft;
        set => Apply(_settings with { AutoRotateToLandscapeLeft = value });
    }

    public bool AutoRotateToLandscapeRight
    {
        get => _settings.AutoRotateToLandscapeRight;
        set => Apply(_settings with { AutoRotateToLandscapeRight = value });
    }

    /// <summary>Keep the display awake. The default is false.</summary>
    public bool NeverSleep
    {
        get => _settings.NeverSleep;
        set => Apply(_settings with { NeverSleep = value });
    }

    public bool FullScreen
    {
        get => _settings.FullScreen;
        set => Apply(_settings with { FullScreen = value });
    }

    /// <summary>Frames per second to pace to; the default, -1, leaves pacing to the backend.</summary>
    public int TargetFrameRate
    {
        get => _settings.TargetFrameRate;
        set => Apply(_settings with { TargetFrameRate = value });
    }

    private void Apply(ScreenSettings next)
    {
        if (next == _settings) return;
        _settings = next;
        Changed = true;
    }
}
