/*
 * Checks the warnings a development run logs when one game module is left for another. StartWith
 * lays out a hall with the module under test and an empty module named other, starts it, then
 * loads and requires the module. Each test then loads other, which is what leaves the first
 * module, and reads the hall's warnings. The leaky script leaves one thing of each kind behind,
 * while the tidy one undoes what it registers.
 */
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.Devtools;

/// <summary>Leaving a game module in a development run names what its scripts left behind.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class ModuleTeardownTests
{
    private const string Leaky = """
        local M = {}
        function M.tick() end
        UpdateBeat:Add(M.tick)
        M.held = Corvane.Engine.World.Current:CreateObject('left behind')
        function M.trigger() end
        local args = IO.LauncherArgs.New()
        args.ConnectionStr = '127.0.0.1:1'
        args.AutoReconnectEnabled = false
        IO.Launcher.Start('leaky', args, M.trigger)
        function M.later() end
        IO.UiLoop.Ins:Perform(M.later)
        local box = Corvane.Engine.World.Current:CreateObject('box').Transform
        function M.done() end
        Sway.NoneTo(box, 100):OnComplete(M.done)
        box:AddComponent(Corvane.Engine.Canvas):InvokeRepeating('FitToScreen', 100, 100)
        return M
        """;

    /// <summary>
    /// Remove must be given the very function that Add was given. The box and its canvas are not
    /// destroyed, but just locals refer to them, and the test expects no warning for that.
    /// </summary>
    private const string Tidy = """
        local M = {}
        function M.tick() end
        UpdateBeat:Add(M.tick)
        UpdateBeat:Remove(M.tick)
        local box = Corvane.Engine.World.Current:CreateObject('box').Transform
        Sway.NoneTo(box, 100):OnComplete(function() end):Kill(false)
        local canvas = box:AddComponent(Corvane.Engine.Canvas)
        canvas:InvokeRepeating('FitToScreen', 100, 100)
        canvas:CancelInvoke()
        return M
        """;

    /// <summary>
    /// The files must be in place before Start. The folder for other stays empty: it is there so
    /// that a test has a module to go to.
    /// </summary>
    private static HallRun StartWith(string module, string script)
    {
        var hall = new HallRun(HallRun.EmptyMain);
        var dev = hall.Source + "/dev";
        Directory.CreateDirectory(dev + "/_Hall/HallLua");
        File.WriteAllText(dev + "/_Hall/HallLua/Main.lua", HallRun.EmptyMain);
        Directory.CreateDirectory(dev + "/_Game/" + module + "/Script");
        File.WriteAllText(dev + "/_Game/" + module + "/Script/" + module + ".lua", script);
        Directory.CreateDirectory(dev + "/_Game/other/Script");
        hall.Start(dev);
        hall.RunLua($"Corvane.GameManager.LoadGameModule('{module}', function() end) require('{module}')");
        return hall;
    }

    [Fact]
    public void Leaving_a_module_warns_once_per_kind_with_where_each_was_made()
    {
        using var hall = StartWith("leaky", Leaky);
        try
        {
            // Loading another module is what leaves leaky, so the warnings are in the log after
            // this call.
            hall.RunLua("Corvane.GameManager.LoadGameModule('other', function() end)");

            var warnings = hall.Framework("[Warn]").Where(w => w.StartsWith("game module leaky left", StringComparison.Ordinal)).ToList();
            // One for each kind: beat handlers, connection triggers, C# objects, UiLoop actions,
            // tweens and repeating invocations.
            Assert.Equal(6, warnings.Count);
            Assert.Contains("game module leaky left beat handlers behind: UpdateBeat handler leaky:2 added at leaky:3", warnings);
            Assert.Contains("game module leaky left connection triggers behind: 'leaky' trigger leaky:5 started at leaky:9", warnings);
            Assert.Contains(warnings, w => w.StartsWith("game module leaky left C# objects behind: ", StringComparison.Ordinal) && w.Contains("held in leaky.held made at leaky:4"));
            Assert.Contains("game module leaky left UiLoop actions behind: action leaky:10", warnings);
            Assert.Contains("game module leaky left tweens behind: tween made at leaky:14 calling leaky:13", warnings);
            Assert.Contains(warnings, w => w.StartsWith("game module leaky left repeating invocations behind: 'FitToScreen' of ", StringComparison.Ordinal) && w.EndsWith(" started at leaky:15", StringComparison.Ordinal));
        }
        finally
        {
            // Stops the connection the script started, also when an assertion above has failed.
            hall.RunLua("IO.Launcher.Stop('leaky')");
        }
    }

    [Fact]
    public void A_module_that_cleans_up_leaves_no_warning()
    {
        using var hall = StartWith("tidy", Tidy);
        hall.RunLua("Corvane.GameManager.LoadGameModule('other', function() end)");

        // Matches the module's name alone, so a warning of whatever kind about tidy fails the
        // test.
        Assert.DoesNotContain(hall.Framework("[Warn]"), w => w.StartsWith("game module tidy", StringComparison.Ordinal));
    }
}
