/*
 * Checks the alias chunk from two sides: what Lua scripts can reach once it has run, and the exact
 * text of the chunk itself. The tests that look at the result open a BoundLua, whose constructor
 * registers the bindings and starts the state with LuaWrapCompatible.LuaWrapStr, and then evaluate
 * Lua expressions in it. The format test needs no Lua state: it splits the string into statements
 * and compares them with the lists that LuaWrapCompatible exposes.
 */
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.Binding;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here because BoundLua sets
/// the static LuaObjects.AliveTest and the notification slots are static fields as well.
/// </summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class AliasChunkTests
{
    [Theory]
    // Each row: the plain name Lua uses after the start, and the prefixed name the chunk removes.
    [InlineData("Corvane.ResourceManager", "Corvane.ZEBFrame_ResourceManager")]
    [InlineData("Corvane.GameManager", "Corvane.ZEBFrame_GameManager")]
    [InlineData("Corvane.AppConst", "Corvane.ZEBFrame_AppConst")]
    [InlineData("NotificationToLua", "ZEBFrame_NotificationToLua")]
    [InlineData("IO.Launcher", "IO.ZEBFrame_Launcher")]
    [InlineData("IO.GladeLogger", "IO.ZEBFrame_GladeLogger")]
    [InlineData("IO.LauncherArgs", "IO.ZEBFrame_LauncherArgs")]
    [InlineData("Corvane.SceneManager", "Corvane.ZEBFrame_SceneManager")]
    [InlineData("Corvane.SoundManager", "Corvane.ZEBFrame_SoundManager")]
    [InlineData("Sway", "ZEBFrame_Sway")]
    [InlineData("UIEvent", "ZEBFrame_UIEvent")]
    [InlineData("CreateQRCode", "ZEBFrame_CreateQRCode")]
    public void A_prefixed_class_is_reached_by_its_plain_name_only(string plain, string prefixed)
    {
        using var lua = new BoundLua();
        // A bound class is a Lua table, so type() tells a working alias from a missing name, for
        // which it would give "nil".
        Assert.Equal("table", lua.Value($"type({plain})"));
        // Value prepends "return ", so a removed name is read as a nil field or global and arrives
        // here as null.
        Assert.Null(lua.Value(prefixed));
    }

    [Theory]
    // Classes bound without a prefix keep their names; engine and runtime types stay in their tables.
    [InlineData("Corvane.Util")]
    [InlineData("AppInfo")]
    [InlineData("IO.UiLoop")]
    [InlineData("TouchTriggerUtility")]
    [InlineData("CollisionTriggerUtility")]
    [InlineData("FS_ScreenWave")]
    [InlineData("EmojiText")]
    [InlineData("WebRequestCertificateHandler")]
    [InlineData("PointerEventListener")]
    [InlineData("Client")]
    [InlineData("FacebookUtil")]
    [InlineData("AndroidSDKManager")]
    [InlineData("XcodeSDKManager")]
    [InlineData("Corvane.Engine.Transform")]
    [InlineData("Corvane.Engine.ScreenOrientation")]
    [InlineData("System.Uri")]
    [InlineData("System.Environment")]
    [InlineData("Corvane.Motion.PathType")]
    [InlineData("Corvane.Motion.PathMode")]
    [InlineData("Corvane.Motion.Ease")]
    [InlineData("Corvane.Motion.RotateMode")]
    public void A_class_bound_without_a_prefix_keeps_its_name(string name)
    {
        using var lua = new BoundLua();
        Assert.Equal("table", lua.Value($"type({name})"));
    }

    [Fact]
    public void The_alias_shares_the_class_table_with_its_static_members()
    {
        using var lua = new BoundLua();
        // AppInfo is bound without a prefix while AppConst is reached through its alias, so the
        // pair covers static members on both kinds of class.
        Assert.Equal("ZEBFrame_", lua.Value("AppInfo.MixPrefix"));
        Assert.Equal(".abdata", lua.Value("Corvane.AppConst.ExtName"));
    }

    [Fact]
    public void A_notification_delegate_constructor_is_reached_through_the_plain_name()
    {
        using var lua = new BoundLua();
        // The constructor call turns the Lua function into a C# delegate, and the assignment
        // stores it in the static field that the next line invokes from C#.
        lua.Run("heard = 0; NotificationToLua.OnPause = NotificationToLua.DelegateOnPause(function() heard = heard + 1 end)");
        ZEBFrame_NotificationToLua.OnPause!.Invoke();
        // The field is static and outlives this Lua state, so it is cleared before the state is
        // disposed; a later test would otherwise find a delegate into a dead state.
        ZEBFrame_NotificationToLua.OnPause = null;
        Assert.Equal(1.0, lua.Value("heard"));
    }

    [Fact]
    public void The_chunk_has_the_line_format_Lua_starts_with()
    {
        var chunk = LuaWrapCompatible.LuaWrapStr;
        Assert.StartsWith("\r\n\t\t", chunk);
        Assert.EndsWith("\r\n\t", chunk);
        // The slice drops the leading line break and the single closing tab. Without the latter
        // cut the last piece would be a lone tab, which fails the two-tab check below.
        var statements = chunk[2..^1].Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.All(statements, s => Assert.StartsWith("\t\t", s));
        // Engine and runtime self-assignments in binding order, then the framework lines in their fixed order.
        Assert.Equal("\t\tCorvane.Engine.EngineObject = Corvane.Engine.EngineObject", statements[0]);
        // Taking two characters off each statement removes its indentation, so the lists are
        // compared as bare text, in order and without extras.
        Assert.Equal(LuaWrapCompatible.TypeStatements.Concat(LuaWrapCompatible.FrameworkStatements), statements.Select(s => s[2..]));
        // The type statements come first, so their count is the index of the first framework
        // statement.
        Assert.Equal("\t\tCorvane.Util = Corvane.Util", statements[LuaWrapCompatible.TypeStatements.Length]);
        Assert.Equal("\t\tFS_ScreenWave = FS_ScreenWave", statements[^1]);
        // The tween enumerations follow the last framework alias, before the global classes.
        var afterAppConst = Array.IndexOf(statements, "\t\tCorvane.ZEBFrame_AppConst = nil") + 1;
        // If the AppConst line were missing, IndexOf would give -1 and the slice would start at 0,
        // where the EngineObject line makes this comparison fail.
        Assert.Equal(
            ["Corvane.Motion.PathType = Corvane.Motion.PathType", "Corvane.Motion.PathMode = Corvane.Motion.PathMode",
             "Corvane.Motion.Ease = Corvane.Motion.Ease", "Corvane.Motion.RotateMode = Corvane.Motion.RotateMode",
             "TouchTriggerUtility = TouchTriggerUtility"],
            statements[afterAppConst..(afterAppConst + 5)].Select(s => s[2..]));
    }

    [Fact]
    public void The_tween_enumerations_carry_their_codes()
    {
        using var lua = new BoundLua();
        // Lua numbers arrive as boxed doubles, hence 1.0 and not 1 for the enumeration codes.
        Assert.Equal(1.0, lua.Value("Corvane.Motion.Ease.Linear"));
        Assert.Equal(1.0, lua.Value("Corvane.Motion.PathType.CatmullRom"));
        Assert.Equal(3.0, lua.Value("Corvane.Motion.PathMode.SideScroller2D"));
        Assert.Equal(1.0, lua.Value("Corvane.Motion.RotateMode.Shortest"));
    }
}
