using Corvane;
using Corvane.Engine;
using Corvane.Lua;

/// <summary>
/// The bridge to the Android activity: Lua calls the activity's named methods through it, and the
/// activity's answers arrive as messages named after the On… members below. The scene places it
/// on an object named "AndroidSDKManager", the name the platform side sends its answers to.
/// </summary>
public sealed partial class AndroidSDKManager : Behaviour
{
    // The codes belong to the running hall, since Lua may change them.
    public static int Permission_Req_WRITE_CONTACTS { get => Codes[0]; set => Codes[0] = value; }
    public static int Permission_Req_READ_PHONE_STATE { get => Codes[1]; set => Codes[1] = value; }
    public static int Permission_Req_WRITE_CALENDAR { get => Codes[2]; set => Codes[2] = value; }
    public static int Permission_Req_CAMERA { get => Codes[3]; set => Codes[3] = value; }
    public static int Permission_Req_BODY_SENSORS { get => Codes[4]; set => Codes[4] = value; }
    public static int Permission_Req_ACCESS_FINE_LOCATION { get => Codes[5]; set => Codes[5] = value; }
    public static int Permission_Req_WRITE_EXTERNAL_STORAGE { get => Codes[6]; set => Codes[6] = value; }
    public static int Permission_Req_RECORD_AUDIO { get => Codes[7]; set => Codes[7] = value; }
    public static int Permission_Req_READ_SMS { get => Codes[8]; set => Codes[8] = value; }

    private static int[] Codes => PlatformHallState.Current.PermissionCodes;

    private IAndroidActivity m_JavaActivity = null!;
    private LuaFunction? onRequestPermission;
    private LuaFunction? onGetShareTraceInfoSuccess;
    private LuaFunction? onGetShareTraceInfoFail;
    private LuaFunction? onGoogleScoreCallBack;

    /// <summary>The live bridge; null until its component was created.</summary>
    public static AndroidSDKManager? Instance => PlatformHallState.Current.Android is { IsAlive: true } bridge ? bridge : null;

    protected override void OnCreated()
    {
        PlatformHallState.Current.Android = this;
        // A desktop has no activity: the stand-in answers in its place.
        m_JavaActivity = new DesktopActivity();
    }

    protected override void OnFrame()
    {
        if (m_JavaActivity is DesktopActivity desktop) desktop.DeliverAnswers(SceneObject);
    }

    public string GetDeviceInfo() => m_JavaActivity.CallString("GetDeviceInfo");

    public int CheckHasInstallAPK(string strPackageName) => m_JavaActivity.CallInt("CheckHasInstallAPK", strPackageName);

    public void LauchApp(string packageName, string className) => m_JavaActivity.Call("LauchApp", packageName, className);

    public void InstallAPK(string filename) => m_JavaActivity.Call("InstallAPK", filename);

    public void OpenPhotoAlbum() => m_JavaActivity.Call("OpenPhotoAlbum");

    public void OpenAuthoritySetting() => m_JavaActivity.Call("OpenAuthoritySetting");

    public void ShareImage(string path, string title) => m_JavaActivity.Call("ShareImage", path, title);

    public void ShareText(string content, string title) => m_JavaActivity.Call("ShareText", content, title);

    /// <summary>Asks for a permission; <paramref name="callback"/> gets (code, result) when the answer comes.</summary>
    public void ReqPermission(int code, LuaFunction callback)
    {
        onRequestPermission = callback;
        m_JavaActivity.Call("CheckAndRequestPermission", code);
    }

    public string GetHashKey(string packageName) => m_JavaActivity.CallString("GetHashKey", packageName);

    public void GetShareTraceInfo(LuaFunction okCallback, LuaFunction failCallback)
    {
        onGetShareTraceInfoSuccess = okCallback;
        onGetShareTraceInfoFail = failCallback;
        m_JavaActivity.Call("GetShareTraceInfo");
    }

    public void GoogleScore(LuaFunction callback)
    {
        onGoogleScoreCallBack = callback;
        m_JavaActivity.Call("GoogleScore");
    }

    public void PostAfEvent(string contentId, string contentType, string eventName, string eventKey, string eventValue) =>
        m_JavaActivity.Call("PostAfEvent", contentId, contentType, eventName, eventKey, eventValue);

    public void PostAfPurchaseEvent(string contentId, string contentType, float price, string currency) =>
        m_JavaActivity.Call("PostAfPurchaseEvent", contentId, contentType, price, currency);

    public void PostAJEvent(string eventName) => m_JavaActivity.Call("PostAJEvent", eventName);

    public void PostAJPurchaseEvent(string currency, string eventName, float price) =>
        m_JavaActivity.Call("PostAJPurchaseEvent", currency, eventName, price);
}
