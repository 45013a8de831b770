using Corvane.Engine;

namespace Corvane;

public sealed partial class Util
{
    /// <summary>"WIN32", "OSX", "IOS" or "ANDROID" for those platforms; "UNKNOWN" for the others.</summary>
    public static string GetPlatform() => World.Current.Application.Platform switch
    {
        DevicePlatform.WindowsDesktop => "WIN32",
        DevicePlatform.MacDesktop => "OSX",
        DevicePlatform.IPhone => "IOS",
        DevicePlatform.Android => "ANDROID",
        _ => "UNKNOWN",
    };

    /// <summary>Destroys every child object of <paramref name="go"/>, last child first: at once when <paramref name="flag"/>, else at the end of the frame.</summary>
    public static void ClearChild(Transform? go, bool flag)
    {
        if (!EngineObject.Exists(go)) return;
        for (int i = go!.ChildCount - 1; i >= 0; i--)
        {
            SceneObject child = go.GetChild(i).SceneObject;
            if (flag) EngineObject.DestroyNow(child);
            else EngineObject.Destroy(child);
        }
    }

    /// <summary>True when the engine object is missing or destroyed.</summary>
    public static bool UObjectDestroyed(EngineObject? obj) => !EngineObject.Exists(obj);

    /// <summary>Keeps a text in the engine's persistent key-value store.</summary>
    public static void SaveToKeepbox(string key, string data) => World.Current.Preferences.SetString(key, data);

    /// <summary>The text kept under <paramref name="key"/>; "" when there is none.</summary>
    public static string GetFromKeepbox(string key) => World.Current.Preferences.GetString(key, "");

    /// <summary>Releases the engine assets nothing refers to any more (done in the next frame).</summary>
    public static void UnloadUnusedAssets() => World.Current.Bundles.ReleaseUnusedAssets();
}
