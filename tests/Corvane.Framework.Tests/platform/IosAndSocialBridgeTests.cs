/*
 * Drives two bridges from Lua scripts in a running world. Messages sent to the object that carries
 * XcodeSDKManager must come out at the callbacks a script stored, while calls to FacebookUtil must
 * come out nowhere. Both tests gather their results in Lua globals and read them back through
 * _lua.Value.
 */
using Corvane.Engine;
using Corvane.Framework.Tests.App;
using Corvane.Framework.Tests.Binding;

namespace Corvane.Framework.Tests.Platform;

/// <summary>The iOS bridge's answer messages and the social surface that never answers.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class IosAndSocialBridgeTests : IDisposable
{
    private readonly BoundLua _lua = new();

    public void Dispose()
    {
        // The callback is static and outlives the test, so it is cleared before the Lua state
        // goes; otherwise a later test could call into a disposed state.
        ZEBFrame_NotificationToLua.OnPickPhotoBack = null;
        _lua.Dispose();
    }

    [Fact]
    public void The_ios_answers_reach_the_stored_callbacks_and_the_photo_path_is_made_full()
    {
        var bridge = _lua.World.CreateObject("XcodeSDKManager");
        bridge.AddComponent<XcodeSDKManager>();
        _lua.Run("""
            heard = {}
            NotificationToLua.OnPickPhotoBack = function(p) heard[#heard + 1] = 'photo ' .. p end
            XcodeSDKManager.Instance:GetShareTraceInfo(function(m) heard[#heard + 1] = 'ok ' .. m end, function(m) heard[#heard + 1] = 'fail ' .. m end)
            assert(XcodeSDKManager.Instance:GetUUID() == '' and XcodeSDKManager.Instance:GetIPv6('example.com') == '')
            """);

        // The null message must be dropped: the joined list below holds one photo entry, the one
        // for shot.png.
        bridge.SendMessage("GetIOSImagePath", null);
        bridge.SendMessage("GetIOSImagePath", "shot.png");
        bridge.SendMessage("OnGetIOSShareTraceInfoSuccess", "a");
        bridge.SendMessage("OnGetIOSShareTraceInfoFail", "b");

        var full = _lua.World.Application.PersistentDataPath + "/shot.png";
        Assert.Equal("photo " + full + "|ok a|fail b", _lua.Value("table.concat(heard, '|')"));
        Assert.Contains(_lua.Log.Lines, line => line.Text == "imagePath===== " + full);
        Assert.Contains(_lua.Log.Lines, line => line.Text == "IOS GetShareTraceInfo失败----b");
    }

    [Fact]
    public void Every_social_operation_returns_at_once_and_never_calls_back()
    {
        _lua.Run("""
            called = false
            local cb = function() called = true end
            FacebookUtil.Init(cb)
            FacebookUtil.LogIn({}, cb)
            FacebookUtil.LogIn(1, {}, cb)
            FacebookUtil.LogInForPublish({}, cb)
            FacebookUtil.LogInForPublish(1, {}, cb)
            FacebookUtil.LogOut()
            FacebookUtil.LogAppEvent('e', {})
            FacebookUtil.LogPurchase(1.5, 'USD', {})
            FacebookUtil.AppRequestCase1() FacebookUtil.AppRequestCase2() FacebookUtil.AppRequestCase3()
            FacebookUtil.FeedShare()
            FacebookUtil.GetAppLink(cb)
            FacebookUtil.ShareLink('u', 't', 'd', 'p', cb)
            """);
        // Three steps give a deferred callback time to run, so a false value rules out late calls
        // as well as immediate ones.
        for (var i = 0; i < 3; i++) _lua.World.Step();

        Assert.Equal(false, _lua.Value("called"));
    }
}
