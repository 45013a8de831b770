using System.Numerics;
using Corvane.Engine;
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.Devtools;

/// <summary>A Lua error in a click handler: logged with its Lua traceback, and in a development run drawn in the panel until clicked away.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class ScriptFaultTests : IDisposable
{
    // A button over the whole 320 x 240 window whose handler indexes a field of nil on its third line.
    private const string Table = """
        local M = {}
        function M.show(player)
          return player.nickname.text
        end
        function M.open()
          local world = Corvane.Engine.World.Current
          local canvas = world:CreateUiObject('canvas')
          canvas.Transform:AddComponent(Corvane.Engine.Canvas)
          local t = world:CreateUiObject('ok', canvas.Transform).Transform
          t.size = Vector2.New(320, 240)
          t:AddComponent(Corvane.Engine.Image)
          local button = t:AddComponent(Corvane.Engine.Button)
          button.Clicked:AddListener(function() M.show({}) end)
        end
        return M
        """;

    private readonly HallRun _hall = new(HallRun.EmptyMain);
    private readonly string _dev;
    private readonly List<(string Text, string Trace, LogSeverity Severity)> _lines = [];

    public ScriptFaultTests()
    {
        _dev = _hall.Source + "/dev";
        Directory.CreateDirectory(_dev + "/_Hall/HallLua");
        File.WriteAllText(_dev + "/_Hall/HallLua/Main.lua", HallRun.EmptyMain);
        File.WriteAllText(_dev + "/_Hall/HallLua/felt.lua", Table);
        _hall.Start(_dev);
        _hall.World.Application.LogMessageReceived += (text, trace, severity) => _lines.Add((text, trace, severity));
        _hall.RunLua("require('felt').open()");
    }

    public void Dispose() => _hall.Dispose();

    private ScriptReloader Reloader => Corvane.Main.Inst.SceneObject.GetComponent<ScriptReloader>()!;

    [Fact]
    public void A_handler_error_is_logged_with_its_Lua_traceback_and_shown_until_the_panel_is_clicked()
    {
        _hall.Click(new Vector2(160, 200));

        var (text, trace, _) = Assert.Single(_lines, l => l.Severity == LogSeverity.Exception);
        Assert.Contains("felt:3: attempt to index field 'nickname' (a nil value)", text);
        Assert.EndsWith("(in ok (Button))", text); // the object the handler belongs to
        Assert.StartsWith("stack traceback:", trace);
        Assert.Contains("felt:3: in function 'show'", trace);
        Assert.DoesNotContain("Corvane.Lua.LuaState", trace);
        Assert.Contains("attempt to index field 'nickname'", Reloader.Fault);
        Assert.Contains("stack traceback:", Reloader.Fault);

        // the panel lies along the bottom (clear of a table's Back at the top left); a click on it puts it away
        _hall.Click(new Vector2(160, 40));
        Assert.Null(Reloader.Fault);
    }
}
