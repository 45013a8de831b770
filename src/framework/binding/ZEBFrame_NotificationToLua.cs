/// <summary>
/// Slots Lua fills with its own functions to hear about application events; each is null until Lua
/// sets it, and the framework calls it on the main thread when the event happens.
/// </summary>
public static class ZEBFrame_NotificationToLua
{
    public delegate void DelegateOnPause();

    public delegate void DelegateOnResume();

    public delegate void DelegateOnMenuBack();

    /// <summary>The application was paused.</summary>
    public static DelegateOnPause? OnPause;

    /// <summary>The application was resumed.</summary>
    public static DelegateOnResume? OnResume;

    /// <summary>The back key was released, once Lua has started.</summary>
    public static DelegateOnMenuBack? OnMenuBack;
}
