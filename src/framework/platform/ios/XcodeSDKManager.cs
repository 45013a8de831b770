using Corvane;
using Corvane.Engine;
using Corvane.Lua;

/// <summary>
/// The iOS bridge. Its device operations answer "" or do nothing here; the photo-path and
/// attribution answer messages are the fixed contact with the platform side.
/// </summary>
public sealed class XcodeSDKManager : Behaviour
{
    private LuaFunction? onGetShareTraceInfoSuccess;
    private LuaFunction? onGetShareTraceInfoFail;

    /// <summary>The live bridge; null until its component was created.</summary>
    public static XcodeSDKManager? Instance => PlatformHallState.Current.Ios is { IsAlive: true } bridge ? bridge : null;

    protected override void OnCreated() => PlatformHallState.Current.Ios = this;

    public string GetIOSDevInfo() => "";

    public string GetUUIDInKeychain() => "";

    public string GetUUID() => "";

    public string GetIPv6(string host) => "";

    public void DeleteUUIDInKeychain() { }

    public void IOSLocalShare(string content, string imgPath, string url) { }

    public void OpenAlbum() { }

    /// <summary>Stores the callbacks for the answer messages; nothing on this side asks for the data.</summary>
    public void GetShareTraceInfo(LuaFunction okCallback, LuaFunction failCallback)
    {
        onGetShareTraceInfoSuccess = okCallback;
        onGetShareTraceInfoFail = failCallback;
    }

    public void GetIOSImagePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        var fullPath = World.Application.PersistentDataPath + "/" + path;
        World.Application.Log(LogSeverity.Info, "imagePath===== " + fullPath);
        ZEBFrame_NotificationToLua.OnPickPhotoBack?.Invoke(fullPath);
    }

    public void OnGetIOSShareTraceInfoSuccess(string? msg)
    {
        World.Application.Log(LogSeverity.Info, "IOS GetShareTraceInfo成功----" + msg);
        if (onGetShareTraceInfoSuccess is { IsAlive: true }) onGetShareTraceInfoSuccess.Call(msg);
    }

    public void OnGetIOSShareTraceInfoFail(string? msg)
    {
        World.Application.Log(LogSeverity.Info, "IOS GetShareTraceInfo失败----" + msg);
        if (onGetShareTraceInfoFail is { IsAlive: true }) onGetShareTraceInfoFail.Call(msg);
    }
}
