/// <summary>
/// Slots Lua fills with its own functions to hear about application events; each is null until Lua
/// sets it, holds one function at a time, and the framework calls it on the main thread when the
/// event happens. A notification whose slot is null is lost.
/// </summary>
public static class ZEBFrame_NotificationToLua
{
    /// <param name="rotateType">1 for portrait, 0 for landscape or undecided.</param>
    public delegate void DelegateOnSupportScreenRotate(int rotateType);

    public delegate void DelegateOnPause();

    public delegate void DelegateOnResume();

    public delegate void DelegateOnMenuBack();

    /// <param name="str">The path of the picked image file.</param>
    public delegate void DelegatePickPhotoBack(string str);

    public delegate void DelegatePickIOSPhotoBack(byte[] imageBytes, int imageType);

    /// <summary>The screen orientation was fixed on the first frame (<see cref="SupportScreenRotate"/>).</summary>
    public static DelegateOnSupportScreenRotate? OnSupportScreenRotate;

    /// <summary>The application was paused.</summary>
    public static DelegateOnPause? OnPause;

    /// <summary>The application was resumed.</summary>
    public static DelegateOnResume? OnResume;

    /// <summary>The back key was released, once Lua has started.</summary>
    public static DelegateOnMenuBack? OnMenuBack;

    /// <summary>The platform returned a picked photo.</summary>
    public static DelegatePickPhotoBack? OnPickPhotoBack;

    /// <summary>Kept for Lua: the framework never fires it.</summary>
    public static DelegatePickIOSPhotoBack? OnPickIOSPhotoBack;
}
