using Corvane.Lua;
using IO;

namespace Corvane;

/// <summary>
/// Everything that lives as long as one hall: the Lua host and the state it owns, the script loader, the
/// notification slots, the managers and their caches, the main-thread queues, the launcher's tags, the
/// folders and constants, the device bridges. The static members Lua and the hall use (<see cref="Main.Inst"/>,
/// <see cref="LuaManager.inst"/>, <see cref="ZEBFrame_NotificationToLua.OnMenuBack"/>, ...) read and write the
/// current session's values.
/// </summary>
/// <remarks>
/// One session is current at any time: a blank one until a hall opens, the hall's while it runs, and a new
/// blank one once that is disposed. So disposing a hall drops all it held at once, and a second hall in the
/// process starts from what a fresh process has. Each folder of the framework keeps its part of a session in a
/// type of its own (<see cref="NotificationSlots"/>, <see cref="BridgeHallState"/>, <see cref="UiHallState"/>,
/// <see cref="PlatformHallState"/>), so the subsystems need not know the application; making a session current
/// points each part's <c>Current</c> at the session's. Main thread only, except the queues.
/// </remarks>
public sealed partial class HallSession : IDisposable
{
    // The first blank session takes the parts that were used before it existed, so nothing set in them is lost.
    private static HallSession s_current = MakeCurrent(
        new HallSession(NotificationSlots.Current, BridgeHallState.Current, UiHallState.Current, PlatformHallState.Current));

    private bool _disposed;

    private HallSession()
        : this(new NotificationSlots(), new BridgeHallState(), new UiHallState(), new PlatformHallState())
    {
    }

    private HallSession(NotificationSlots notifications, BridgeHallState bridge, UiHallState ui, PlatformHallState platform)
    {
        Notifications = notifications;
        Bridge = bridge;
        Ui = ui;
        Platform = platform;
    }

    /// <summary>The session of the running hall, or a blank one when no hall runs.</summary>
    public static HallSession Current => s_current;

    internal NotificationSlots Notifications { get; }

    internal BridgeHallState Bridge { get; }

    internal UiHallState Ui { get; }

    internal PlatformHallState Platform { get; }

    /// <summary>Ends the current session and makes a new one current, for a hall about to open.</summary>
    internal static HallSession Begin()
    {
        s_current.Dispose();
        return MakeCurrent(new HallSession());
    }

    /// <summary>
    /// Stops the hall's connections (the network thread runs on for the process), closes the Lua state, and,
    /// when this is the current session, takes out the development hooks and makes a blank session current.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ZEBFrame_Launcher.StopTags(Bridge);
        ModuleInstaller?.Dispose();
        LuaHost?.Close();
        if (this != s_current) return;
        if (Teardown is not null) ModuleTeardown.Remove();
        MakeCurrent(new HallSession());
    }

    private static HallSession MakeCurrent(HallSession session)
    {
        s_current = session;
        NotificationSlots.Current = session.Notifications;
        BridgeHallState.Current = session.Bridge;
        UiHallState.Current = session.Ui;
        PlatformHallState.Current = session.Platform;
        LuaFileLoader.Current = session.Loader;
        return session;
    }
}
