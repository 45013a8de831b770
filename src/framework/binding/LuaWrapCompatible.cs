using System.Text;
using Corvane.Lua.Bindings;

/// <summary>
/// The alias chunk, run first when Lua starts: it stores each bound engine and runtime type back
/// into its module table, then publishes every prefixed framework class under its plain name and
/// removes the prefixed one, so Lua writes <c>Corvane.SoundManager</c> and never sees the prefix.
/// A class named here that is not bound yields nil, without an error.
/// </summary>
public static class LuaWrapCompatible
{
    /// <summary>The module tables whose bound types the chunk assigns to themselves, in binding order.</summary>
    private static readonly string[] s_typeModules = ["Corvane.Engine.", "System."];

    /// <summary>The tween package's bound enumerations, assigned to themselves in binding order.</summary>
    internal static readonly string[] TweenStatements = SelfAssignments("Corvane.Motion.");

    /// <summary>The framework statements, in their fixed order.</summary>
    internal static readonly string[] FrameworkStatements =
    [
        "Corvane.Util = Corvane.Util",
        "Corvane = Corvane or {}",
        "Corvane.SoundManager = Corvane.ZEBFrame_SoundManager",
        "Corvane.ZEBFrame_SoundManager = nil",
        "Corvane.ResourceManager = Corvane.ZEBFrame_ResourceManager",
        "Corvane.ZEBFrame_ResourceManager = nil",
        "Corvane.SceneManager = Corvane.ZEBFrame_SceneManager",
        "Corvane.ZEBFrame_SceneManager = nil",
        "Corvane.GameManager = Corvane.ZEBFrame_GameManager",
        "Corvane.ZEBFrame_GameManager = nil",
        "Corvane.AppConst = Corvane.ZEBFrame_AppConst",
        "Corvane.ZEBFrame_AppConst = nil",
        .. TweenStatements,
        "TouchTriggerUtility = TouchTriggerUtility",
        "CollisionTriggerUtility = CollisionTriggerUtility",
        "NotificationToLua = ZEBFrame_NotificationToLua",
        "ZEBFrame_NotificationToLua = nil",
        "PointerEventListener = PointerEventListener",
        "IO = IO or {}",
        "IO.Launcher = IO.ZEBFrame_Launcher",
        "IO.ZEBFrame_Launcher = nil",
        "IO.GladeLogger = IO.ZEBFrame_GladeLogger",
        "IO.ZEBFrame_GladeLogger = nil",
        "IO.UiLoop = IO.UiLoop",
        "IO.LauncherArgs = IO.ZEBFrame_LauncherArgs",
        "IO.ZEBFrame_LauncherArgs = nil",
        "Sway = ZEBFrame_Sway",
        "ZEBFrame_Sway = nil",
        "UIEvent = ZEBFrame_UIEvent",
        "ZEBFrame_UIEvent = nil",
        "CreateQRCode = ZEBFrame_CreateQRCode",
        "ZEBFrame_CreateQRCode = nil",
        "Client = Client",
        "AppInfo = AppInfo",
        "FacebookUtil = FacebookUtil",
        "AndroidSDKManager = AndroidSDKManager",
        "XcodeSDKManager = XcodeSDKManager",
        "WebRequestCertificateHandler = WebRequestCertificateHandler",
        "EmojiText = EmojiText",
        "FS_ScreenWave = FS_ScreenWave",
    ];

    /// <summary>The bound engine and runtime types the chunk assigns to themselves, in binding order.</summary>
    internal static readonly string[] TypeStatements = SelfAssignments(s_typeModules);

    private static string[] SelfAssignments(params string[] modules) => LuaBinder.ClassPaths
        .Where(path => modules.Any(module => path.StartsWith(module, StringComparison.Ordinal)))
        .Select(path => path + " = " + path)
        .ToArray();

    /// <summary>The chunk: "\r\n", then each statement after two tabs and before "\r\n", then a tab.</summary>
    public static readonly string LuaWrapStr = Build();

    private static string Build()
    {
        var text = new StringBuilder("\r\n");
        foreach (var statement in TypeStatements.Concat(FrameworkStatements)) text.Append("\t\t").Append(statement).Append("\r\n");
        return text.Append('\t').ToString();
    }
}
