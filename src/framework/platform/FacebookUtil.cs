using Corvane.Lua;

/// <summary>
/// The social-login and sharing surface Lua calls. No social platform is linked into this client:
/// every operation returns at once and its callback is never called.
/// </summary>
public static class FacebookUtil
{
    public static void Init(LuaFunction cb) { }

    public static void LogIn(LuaTable table, LuaFunction cb) { }

    public static void LogIn(int loginBehavior, LuaTable table, LuaFunction cb) { }

    public static void LogInForPublish(LuaTable table, LuaFunction cb) { }

    public static void LogInForPublish(int loginBehavior, LuaTable table, LuaFunction cb) { }

    public static void LogOut() { }

    public static void LogAppEvent(string appEventName, LuaTable eventValues) { }

    public static void LogPurchase(float logPurchase, string currency, LuaTable eventValues) { }

    public static void AppRequestCase1() { }

    public static void AppRequestCase2() { }

    public static void AppRequestCase3() { }

    public static void FeedShare() { }

    public static void GetAppLink(LuaFunction cb) { }

    public static void ShareLink(string contentURL, string contentTitle, string contentDescription, string photoURL, LuaFunction cb) { }
}
