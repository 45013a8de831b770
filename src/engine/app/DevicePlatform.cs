namespace Corvane.Engine;

/// <summary>The platform the application runs on.</summary>
public enum DevicePlatform
{
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
    Android,
    IPhone,
}
