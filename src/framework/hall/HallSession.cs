using Corvane.Lua;
using IO;

namespace Corvane;

/// <summary>
/// Everything that lives as long as one hall: the Lua host and the state it owns, the script loader, the
/// notification slots, the managers and their caches, the main-thread queues, the launcher's tags, the
/// folders and constants, the device bridges, the module installer. The static members Lua and the hall use
/// (<see cref="Main.Inst"/>, <see cref="LuaManager.inst"/>, <see cref="ZEBFrame_NotificationToLua.OnMenuBack"/>,
/// ...) read and write the current session's values.
/// </summary>
/// <remarks>
/// One session is current at any time: a blank one until a hall opens, the hall's while it runs, and a new
/// blank one once that is disposed. So disposing a hall drops all it held at once, and a second hall in the
/// process starts from what a fresh process has. Each folder of the framework keeps its part of a session in a
/// type of its own (<see cref="AppHallState"/>, <see cref="NotificationSlots"/>, <see cref="BridgeHallState"/>,
/// <see cref="UiHallState"/>, <see cref="PlatformHallState"/>, <see cref="HallFolders"/>), so no folder needs to
/// know the composition root; making a session current points each part's <c>Current</c> at the session's.
/// Main thread only, except the queues.
/// </remarks>
public sealed class HallSession : IDisposable
{
    // The first blank session takes the parts that were used before it existed, so nothing set in them is lost.
    private static HallSession s_current = MakeCurrent(new HallSession(AppHallState.Current, NotificationSlots.Current,
        BridgeHallState.Current, UiHallState.Current, PlatformHallState.Current, HallFolders.Current));

    private bool _disposed;

    private HallSession()
        : this(new AppHallState(), new NotificationSlots(), new BridgeHallState(), new UiHallState(), new PlatformHallState(), new HallFolders())
    {
    }

    private HallSession(AppHallState app, NotificationSlots notifications, BridgeHallState bridge, UiHallState ui, PlatformHallState platform,
        HallFolders folders)
    {
        App = app;
        Notifications = notifications;
        Bridge = bridge;
        Ui = ui;
        Platform = platform;
        Folders = folders;
    }

    /// <summary>The session of the running hall, or a blank one when no hall runs.</summary>
    public static HallSession Current => s_current;

    internal AppHallState App { get; }

    internal NotificationSlots Notifications { get; }

    internal BridgeHallState Bridge { get; }

    internal UiHallState Ui { get; }

    internal PlatformHallState Platform { get; }

    internal HallFolders Folders { get; }

    /// <summary>Development runs: the module teardown notes, installed once Lua has started.</summary>
    internal ModuleTeardown? Teardown { get; set; }

    /// <summary>Ends the current session and makes a new one current, for a hall about to open.</summary>
    internal static HallSession Begin()
    {
        s_current.Dispose();
        return MakeCurrent(new HallSession());
    }

    /// <summary>
    /// Stops the hall's connections (the network thread runs on for the process), drops its module installer,
    /// closes the Lua state, and, when this is the current session, takes out the development hooks and makes a
    /// blank session current.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ZEBFrame_Launcher.StopTags(Bridge);
        App.ModuleInstaller?.Dispose();
        App.LuaHost?.Close();
        if (this != s_current) return;
        if (Teardown is not null) ModuleTeardown.Remove();
        MakeCurrent(new HallSession());
    }

    private static HallSession MakeCurrent(HallSession session)
    {
        s_current = session;
        AppHallState.Current = session.App;
        NotificationSlots.Current = session.Notifications;
        BridgeHallState.Current = session.Bridge;
        UiHallState.Current = session.Ui;
        PlatformHallState.Current = session.Platform;
        HallFolders.Current = session.Folders;
        LuaFileLoader.Current = session.App.Loader;
        return session;
    }
}
