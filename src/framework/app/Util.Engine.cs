using Corvane.Engine;
using Corvane.Lua;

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
    public static void ClearChild([LuaMayBeDestroyed] Transform? go, bool flag)
    {
        if (!EngineObject.Exists(go)) return;
        // A child's destroyed callback may destroy siblings at once: go on from the last child left.
        for (var i = go!.ChildCount - 1; i >= 0; i = Math.Min(i, go.ChildCount) - 1)
        {
            var child = go.GetChild(i).SceneObject;
            if (flag) EngineObject.DestroyNow(child);
            else EngineObject.Destroy(child);
        }
    }

    /// <summary>Asks the device to vibrate; a failure is logged, never raised.</summary>
    public static void Vibrate()
    {
        var world = World.Current;
        try
        {
            world.Vibration.Vibrate();
        }
        catch (Exception)
        {
            world.Application.Log(LogSeverity.Error, "震动出错......................");
        }
    }

    /// <summary>
    /// Sets the tint of the skeletal animation on <paramref name="obj"/>; nothing when the object
    /// is missing or destroyed. An object without one is a caller's mistake and raises.
    /// </summary>
    public static void SetMarrowColor([LuaMayBeDestroyed] SceneObject? obj, Color color)
    {
        if (!EngineObject.Exists(obj)) return;
        var animation = obj!.GetComponent<SkeletalAnimation>()
            ?? throw new ArgumentException($"'{obj.Name}' has no skeletal animation to tint.", nameof(obj));
        animation.Color = color;
    }

    /// <summary>True when the engine object is missing or destroyed.</summary>
    public static bool UObjectDestroyed([LuaMayBeDestroyed] EngineObject? obj) => !EngineObject.Exists(obj);

    /// <summary>Keeps a text in the engine's persistent key-value store.</summary>
    public static void SaveToKeepbox(string key, string data) => World.Current.Preferences.SetString(key, data);

    /// <summary>The text kept under <paramref name="key"/>; "" when there is none.</summary>
    public static string GetFromKeepbox(string key) => World.Current.Preferences.GetString(key, "");

    /// <summary>Releases the engine assets nothing refers to any more (done in the next frame).</summary>
    public static void UnloadUnusedAssets() => World.Current.Bundles.ReleaseUnusedAssets();
}
