namespace Corvane.Host;

/// <summary>
/// Ctrl+C while a run lasts: instead of the process dying inside a frame, the frame loop sees the
/// request at the next frame and returns, so the window and the engine are disposed. A second Ctrl+C
/// ends the process at once, for a frame that never ends.
/// </summary>
internal sealed class InterruptRequest : IDisposable
{
    /// <summary>What shells report for a program ended by Ctrl+C (128 + SIGINT).</summary>
    public const int ExitCode = 130;

    private volatile bool _requested;

    public InterruptRequest() => Console.CancelKeyPress += OnCancel;

    public bool Requested => _requested;

    public void Dispose() => Console.CancelKeyPress -= OnCancel;

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = !_requested;
        _requested = true;
    }
}
