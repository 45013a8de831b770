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
}
