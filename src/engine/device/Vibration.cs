namespace Corvane.Engine;

/// <summary>
/// The device's vibration motor. A desktop has none: each request is counted and raised through
/// <see cref="Requested"/> for whoever can act on it (a host with a rumble device, a test), and
/// the first request of the process logs that the device cannot vibrate.
/// </summary>
public sealed class Vibration
{
    // Once per process, whichever world asks first; worlds on other threads may ask at the same time.
    private static readonly UnsupportedCalls s_unsupported = new("desktop");
    private static readonly Lock s_unsupportedLock = new();

    internal Vibration() { }

    /// <summary>How many times this world asked the device to vibrate.</summary>
    public int RequestCount { get; private set; }

    /// <summary>Raised on the main thread for every request; a handler's failure reaches the caller of <see cref="Vibrate"/>.</summary>
    public event Action? Requested;

    public void Vibrate()
    {
        RequestCount++;
        lock (s_unsupportedLock) s_unsupported.Report("Vibration");
        Requested?.Invoke();
    }
}
