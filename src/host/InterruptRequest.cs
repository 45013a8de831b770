using System.Runtime.InteropServices;

namespace Corvane.Host;

/// <summary>
/// Ctrl+C (SIGINT), SIGTERM (what `kill`, a session manager or systemd sends) and SIGHUP (the terminal went away)
/// while a run lasts: instead of the process dying inside a frame, the frame loop sees the request at the next frame
/// and returns, so the hall quits as it does when its window closes and the log and the settings are complete. A
/// second signal ends the process at once, for a frame that never ends.
/// </summary>
internal sealed class InterruptRequest : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile int _signalNumber;

    public InterruptRequest() =>
        _registrations = [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }.Select(signal => PosixSignalRegistration.Create(signal, OnSignal))];

    public bool Requested => _signalNumber != 0;

    /// <summary>What shells report for a program ended by the signal: 128 + its number (130, 143, 129).</summary>
    public int ExitCode => 128 + _signalNumber;

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = !Requested;
        if (!Requested) _signalNumber = NumberOf(context.Signal);
    }

    private static int NumberOf(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };
}
