namespace Corvane;

/// <summary>
/// One hall's part of the application layer: the Lua host and loader, Main and its queues, the resource manager,
/// the asset cache, the sound, the constants and modules on demand. The classes of app/ keep their static members
/// and read and write the running hall's values here.
/// </summary>
internal sealed partial class AppHallState
{
    /// <summary>The running hall's part (a blank one when no hall runs).</summary>
    public static AppHallState Current { get; set; } = new();
}
