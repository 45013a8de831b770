/*
 * Takes the answers that arrive as messages, logs them and passes most on to Lua. A picked image
 * path goes to the notification slot; permission, share-trace and rating answers go to the
 * callback their request method stored beforehand. DesktopActivity queues answers under these
 * method names as text and OnFrame delivers them, so renaming a method here means changing that
 * text too.
 */
using System.Globalization;
using Corvane;
using Corvane.Engine;
using Corvane.Lua;

/// <summary>The activity's answer messages, each with one text argument.</summary>
public sealed partial class AndroidSDKManager
{
    public void OnGetAndroidImagePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        EngineLog("imagePath===== " + path);
        ZEBFrame_NotificationToLua.OnPickPhotoBack?.Invoke(path);
    }

    public void OnAndroidCheckAndRequestPermissionFinish(string? answer)
    {
        EngineLog("授权返回----" + answer);
        if (!TryParsePermissionAnswer(answer, out var code, out var result))
        {
            // A callback fed made-up numbers would act on a permission nobody answered.
            World.Application.Log(LogSeverity.Warning, "malformed permission answer, expected code:result: " + answer);
            return;
        }
        // An answer of "4:1" reaches the callback given to ReqPermission as (4, 1).
        Call(onRequestPermission, fn => fn.Call(code, result));
    }

    public void OnGetAndroidShareTraceInfoSuccess(string? msg)
    {
        EngineLog("Android GetShareTraceInfo成功----" + msg);
        Call(onGetShareTraceInfoSuccess, fn => fn.Call(msg));
    }

    public void OnGetAndroidShareTraceInfoFail(string? msg)
    {
        EngineLog("Android GetShareTraceInfo失败----" + msg);
        Call(onGetShareTraceInfoFail, fn => fn.Call(msg));
    }

    public void OnGoogleScoreResult(string? msg)
    {
        EngineLog("谷歌应用内评分 OnGoogleScoreResult:" + msg);
        // The comparison is exact, so "True" or null reaches Lua as false.
        Call(onGoogleScoreCallBack, fn => fn.Call(msg == "true"));
    }

    public void PostAfEventSuccess(string? msg) => EngineLog("Android PostAfEventSuccess----" + msg);

    public void PostAfEventFail(string? msg) => EngineLog("Android PostAfEventFail----" + msg);

    public void OnLogNativeMsg(string? msg) => FrameworkLog.Info(msg ?? "");

    /// <summary>Two decimal integers around ':', empty pieces dropped ("::4::1" is 4 and 1).</summary>
    internal static bool TryParsePermissionAnswer(string? answer, out int code, out int result)
    {
        // Both outputs count only when the method returns true: "4:x" fails but leaves code at 4.
        code = result = 0;
        var pieces = (answer ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        // "4:1:0" fails on its three pieces; spaces and values beyond int fail in TryParse.
        return pieces.Length == 2
            && int.TryParse(pieces[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out code)
            && int.TryParse(pieces[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result);
    }

    private void EngineLog(string text) => World.Application.Log(LogSeverity.Info, text);

    private static void Call(LuaFunction? callback, Action<LuaFunction> call)
    {
        // With no live callback the answer ends here, already logged.
        if (callback is { IsAlive: true }) call(callback);
    }
}
