namespace Corvane;

// The hall's entry component, the two queues through which other threads hand it work, and how start-up
// failures are shown.
internal sealed partial class AppHallState
{
    internal Main? Main { get; set; }

    internal object QueueLock { get; } = new();

    internal List<CoroutineCommand> PendingCommands { get; } = [];

    internal List<Action?> PendingActions { get; } = [];

    internal string? FaultFont { get; set; }

    internal bool ShowScriptFaults { get; set; }
}
