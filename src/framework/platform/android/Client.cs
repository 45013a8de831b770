using Corvane.Lua;

/// <summary>
/// A static facade over the Android bridge for Lua. Before the bridge exists (or where there is
/// none) every operation does nothing and answers "" or 0.
/// </summary>
public static class Client
{
    public static string GetDeviceId() => Corvane.Engine.World.Current.DeviceId;

    public static string GetDeviceInfo() => AndroidSDKManager.Instance?.GetDeviceInfo() ?? "";

    public static int CheckHasInstallAPK(string strPackageName) => AndroidSDKManager.Instance?.CheckHasInstallAPK(strPackageName) ?? 0;

    public static void LauchApp(string packageName, string className) => AndroidSDKManager.Instance?.LauchApp(packageName, className);

    public static void InstallAPK(string filename) => AndroidSDKManager.Instance?.InstallAPK(filename);

    public static void OpenPhotoAlbum() => AndroidSDKManager.Instance?.OpenPhotoAlbum();

    public static void OpenAuthoritySetting() => AndroidSDKManager.Instance?.OpenAuthoritySetting();

    public static void ShareImage(string path, string title) => AndroidSDKManager.Instance?.ShareImage(path, title);

    public static void GetShareTraceInfo(LuaFunction successCall, LuaFunction failCall) =>
        AndroidSDKManager.Instance?.GetShareTraceInfo(successCall, failCall);
}
