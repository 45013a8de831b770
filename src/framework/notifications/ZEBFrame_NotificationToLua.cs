/// <summary>
/// Slots Lua fills with its own functions to hear about application events; each is null until Lua
/// sets it, holds one function at a time, and the framework calls it on the main thread when the
/// event happens. A notification whose slot is null is lost. The slots belong to the running hall
/// (<see cref="NotificationSlots.Current"/>): a hall that ends takes its functions with it.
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

    private static NotificationSlots Slots => NotificationSlots.Current;

    /// <summary>The screen orientation was fixed on the first frame (<see cref="SupportScreenRotate"/>).</summary>
    public static DelegateOnSupportScreenRotate? OnSupportScreenRotate { get => Slots.OnSupportScreenRotate; set => Slots.OnSupportScreenRotate = value; }

    /// <summary>The application was paused.</summary>
    public static DelegateOnPause? OnPause { get => Slots.OnPause; set => Slots.OnPause = value; }

    /// <summary>The application was resumed.</summary>
    public static DelegateOnResume? OnResume { get => Slots.OnResume; set => Slots.OnResume = value; }

    /// <summary>The back key was released, once Lua has started.</summary>
    public static DelegateOnMenuBack? OnMenuBack { get => Slots.OnMenuBack; set => Slots.OnMenuBack = value; }

    /// <summary>The platform returned a picked photo.</summary>
    public static DelegatePickPhotoBack? OnPickPhotoBack { get => Slots.OnPickPhotoBack; set => Slots.OnPickPhotoBack = value; }

    /// <summary>Kept for Lua: the framework never fires it.</summary>
    public static DelegatePickIOSPhotoBack? OnPickIOSPhotoBack { get => Slots.OnPickIOSPhotoBack; set => Slots.OnPickIOSPhotoBack = value; }
}
