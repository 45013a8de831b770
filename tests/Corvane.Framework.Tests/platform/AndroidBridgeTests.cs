using Corvane.Engine;
using Corvane.Framework.Tests.App;
using Corvane.Framework.Tests.Binding;

namespace Corvane.Framework.Tests.Platform;

/// <summary>The Android bridge as Lua sees it: answer messages into the pending callbacks, and the desktop stand-in.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class AndroidBridgeTests : IDisposable
{
    private readonly BoundLua _lua = new();
    private readonly SceneObject _bridgeObject;

    public AndroidBridgeTests()
    {
        _bridgeObject = _lua.World.CreateObject("AndroidSDKManager");
        _bridgeObject.AddComponent<AndroidSDKManager>();
        // table.concat accepts strings and numbers but raises on a boolean, hence the separate
        // hearBool for the rating answer.
        _lua.Run("heard = {} function hear(...) heard[#heard + 1] = table.concat({ ... }, ',') end");
        _lua.Run("function hearBool(b) heard[#heard + 1] = tostring(b) end");
    }

    public void Dispose()
    {
        // Both are static and would outlive this test. The notification holds a Lua function, so
        // it is cleared while the Lua state is still there.
        ZEBFrame_NotificationToLua.OnPickPhotoBack = null;
        DesktopActivity.PickedPhotoPath = null;
        _lua.Dispose();
    }

    /// <summary>
    /// Calls are joined by '|' and the arguments of one call by ',', so two calls read as
    /// 4,1|false; no calls give an empty string.
    /// </summary>
    private string Heard() => (string)_lua.Value("table.concat(heard, '|')")!;

    private void Send(string message, string? text) => _bridgeObject.SendMessage(message, text);

    [Theory]
    // The plain answer: the code, then the result.
    [InlineData("4:1", "4,1")]
    // Empty pieces are dropped, so extra separators change nothing.
    [InlineData("::4::1", "4,1")]
    [InlineData("7:-1", "7,-1")]
    // Malformed answers never reach the callback with made-up values.
    [InlineData("4", "")]
    [InlineData("4:1:2", "")]
    [InlineData("a:1", "")]
    [InlineData("", "")]
    public void A_permission_answer_reaches_the_pending_callback_only_when_it_is_two_integers(string answer, string heard)
    {
        _lua.Run("AndroidSDKManager.Instance:ReqPermission(4, hear)");
        _lua.World.Step(); // the stand-in's own answer "4:1" arrives here
        _lua.Run("heard = {}");

        Send("OnAndroidCheckAndRequestPermissionFinish", answer);

        Assert.Equal(heard, Heard());
        Assert.Contains(_lua.Log.Lines, line => line.Text == "授权返回----" + answer);
        // The warning must come exactly when the callback stayed silent, so a dropped answer
        // leaves a trace and a good one does not.
        Assert.Equal(heard == "", _lua.Log.Lines.Any(line => line.Severity == LogSeverity.Warning && line.Text.Contains("malformed permission answer")));
    }

    [Theory]
    // Only the exact text "true" is a yes.
    [InlineData("true", "true")]
    [InlineData("True", "false")]
    [InlineData("1", "false")]
    public void The_rating_answer_is_true_only_for_the_exact_text_true(string answer, string heard)
    {
        _lua.Run("AndroidSDKManager.Instance:GoogleScore(hearBool)");
        _lua.World.Step();
        _lua.Run("heard = {}");

        Send("OnGoogleScoreResult", answer);

        Assert.Equal(heard, Heard());
        Assert.Contains(_lua.Log.Lines, line => line.Text == "谷歌应用内评分 OnGoogleScoreResult:" + answer);
    }

    [Fact]
    public void A_second_share_trace_request_replaces_both_callbacks_and_they_stay_for_later_answers()
    {
        _lua.Run("""
            Client.GetShareTraceInfo(function(m) hear('ok1', m) end, function(m) hear('fail1', m) end)
            Client.GetShareTraceInfo(function(m) hear('ok2', m) end, function(m) hear('fail2', m) end)
            """);
        _lua.World.Step();
        // Both of the stand-in's answers go to the second pair.
        var fail = "fail2," + DesktopActivity.NoShareTraceInfo;
        // Two requests bring two answers, but the first pair of callbacks is gone by the time they
        // arrive, so fail2 is heard twice and fail1 not at all.
        Assert.Equal(fail + "|" + fail, Heard());
        _lua.Run("heard = {}");

        Send("OnGetAndroidShareTraceInfoSuccess", "channel=7");
        Send("OnGetAndroidShareTraceInfoSuccess", "channel=8");

        Assert.Equal("ok2,channel=7|ok2,channel=8", Heard());
        Assert.Contains(_lua.Log.Lines, line => line.Text == "Android GetShareTraceInfo成功----channel=7");
    }

    [Fact]
    public void The_image_path_answer_reaches_the_photo_notification_and_an_absent_one_does_nothing()
    {
        _lua.Run("NotificationToLua.OnPickPhotoBack = function(p) hear('photo', p) end");

        // Null and an empty text both count as no path: no callback and no log line.
        Send("OnGetAndroidImagePath", null);
        Send("OnGetAndroidImagePath", "");
        Assert.Equal("", Heard());
        Assert.DoesNotContain(_lua.Log.Lines, line => line.Text.StartsWith("imagePath"));

        Send("OnGetAndroidImagePath", "/sdcard/a.png");
        Assert.Equal("photo,/sdcard/a.png", Heard());
        Assert.Contains(_lua.Log.Lines, line => line.Text == "imagePath===== /sdcard/a.png");
    }

    [Fact]
    public void Answers_without_a_pending_callback_are_only_logged()
    {
        // Nothing was requested in this test, so these messages find no callback and must not
        // raise.
        Send("OnAndroidCheckAndRequestPermissionFinish", "4:1");
        Send("OnGetAndroidShareTraceInfoFail", "no");
        Send("PostAfEventFail", "bad");
        Send("OnLogNativeMsg", "native says hi");

        Assert.Contains(_lua.Log.Lines, line => line.Text == "Android GetShareTraceInfo失败----no");
        Assert.Contains(_lua.Log.Lines, line => line.Text == "Android PostAfEventFail----bad");
        Assert.Contains("native says hi", _lua.Log.Framework("[Log]"));
    }

    [Fact]
    public void The_desktop_stand_in_answers_the_next_frame_as_a_phone_would()
    {
        DesktopActivity.PickedPhotoPath = "/tmp/picked.png";
        _lua.Run("""
            NotificationToLua.OnPickPhotoBack = function(p) hear('photo', p) end
            AndroidSDKManager.Instance:ReqPermission(AndroidSDKManager.Permission_Req_CAMERA, hear)
            AndroidSDKManager.Instance:GoogleScore(hearBool)
            Client.OpenPhotoAlbum()
            AndroidSDKManager.Instance:PostAfEvent('id', 'type', 'login', 'k', 'v')
            """);
        Assert.Equal("", Heard());

        _lua.World.Step();

        // Answers come in the order of the requests. The event result is not heard by a callback
        // and shows in the log, under the third argument, 'login'.
        Assert.Equal("4,1|false|photo,/tmp/picked.png", Heard());
        Assert.Contains(_lua.Log.Lines, line => line.Text == "Android PostAfEventSuccess----login");
        var info = (string)_lua.Value("Client.GetDeviceInfo()")!;
        Assert.Contains(Environment.MachineName, info);
        Assert.Equal(0.0, _lua.Value("Client.CheckHasInstallAPK('com.example')"));
        Assert.Equal("", _lua.Value("AndroidSDKManager.Instance:GetHashKey('com.example')"));
    }

    [Fact]
    public void Without_a_bridge_the_facade_answers_empty_values()
    {
        EngineObject.DestroyNow(_bridgeObject);

        Assert.Equal("", _lua.Value("Client.GetDeviceInfo()"));
        Assert.Equal(0.0, _lua.Value("Client.CheckHasInstallAPK('com.example')"));
        _lua.Run("Client.OpenPhotoAlbum() Client.GetShareTraceInfo(hear, hear)");
        // The device id equals the world's own, so it is there without a bridge.
        Assert.Equal(_lua.World.DeviceId, _lua.Value("Client.GetDeviceId()"));
    }
}
