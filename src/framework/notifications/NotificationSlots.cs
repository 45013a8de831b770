/// <summary>One hall's notification slots, which <see cref="ZEBFrame_NotificationToLua"/> reads and writes.</summary>
internal sealed class NotificationSlots
{
    /// <summary>The running hall's slots (a blank set when no hall runs).</summary>
    public static NotificationSlots Current { get; set; } = new();

    public ZEBFrame_NotificationToLua.DelegateOnSupportScreenRotate? OnSupportScreenRotate;

    public ZEBFrame_NotificationToLua.DelegateOnPause? OnPause;

    public ZEBFrame_NotificationToLua.DelegateOnResume? OnResume;

    public ZEBFrame_NotificationToLua.DelegateOnMenuBack? OnMenuBack;

    public ZEBFrame_NotificationToLua.DelegatePickPhotoBack? OnPickPhotoBack;

    public ZEBFrame_NotificationToLua.DelegatePickIOSPhotoBack? OnPickIOSPhotoBack;
}
