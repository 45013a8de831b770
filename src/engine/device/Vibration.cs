namespace Corvane.Engine;

/// <summary>
/// The device's vibration motor. A desktop has none: each request is counted and raised through
/// <see cref="Requested"/> for whoever can act on it (a host with a rumble device, a test), and
/// the first request of the process logs, through the asking world's log, that the device cannot vibrate.
/// </summary>
public sealed class Vibration
{
    // Once per process, whichever world asks first; worlds on other threads may ask at the same time.
    private static int s_reported;

    private readonly Application _application;

    internal Vibration(Application application) => _application = application;

    /// <summary>How many times this world asked the device to vibrate.</summary>
    public int RequestCount { get; private set; }

    /// <summary>Raised on the main thread for every request; a handler's failure reaches the caller of <see cref="Vibrate"/>.</summary>
    public event Action? Requested;

    public void Vibrate()
    {
        RequestCount++;
        if (Interlocked.Exchange(ref s_reported, 1) == 0)
            _application.Log(LogSeverity.Warning, UnsupportedCalls.Describe("Vibration", "desktop"));
        Requested?.Invoke();
    }
}
