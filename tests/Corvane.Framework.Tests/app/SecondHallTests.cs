/*
 * Runs a hall whose Lua fills the notification slots, closes it, and opens a second whose Lua
 * fills none. The same key presses go to both, so a handler left over from the first hall would
 * show up as an error line or a filled slot in the second.
 */
using Corvane.Engine;

namespace Corvane.Framework.Tests.App;

/// <summary>Two halls, one after the other, in one process: the second starts from what a fresh process has.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class SecondHallTests
{
    // A hall whose Main listens on every slot Main fires.
    private const string ListeningMain = """
        heard = {}
        local Main = {}
        function Main.Init() end
        function Main.Start()
          NotificationToLua.OnPause = function() heard[#heard + 1] = 'pause' end
          NotificationToLua.OnResume = function() heard[#heard + 1] = 'resume' end
          NotificationToLua.OnMenuBack = function() heard[#heard + 1] = 'back' end
        end
        return Main
        """;

    [Fact]
    public void Back_key_in_a_second_hall_does_not_call_the_first_halls_closed_Lua()
    {
        // The block disposes the first hall before the second is created; the order is the point
        // of the test.
        using (var first = new HallRun(ListeningMain))
        {
            first.Start();
            PressBack(first);
            Assert.Equal("back", first.LuaValue("table.concat(heard, ',')"));
        }

        using var second = new HallRun();
        second.Start();
        PressBack(second);
        second.Backend.IsFocused = false;
        second.Step();
        second.Backend.IsFocused = true;
        second.Step();

        Assert.DoesNotContain(second.Log, line => line.Severity >= LogSeverity.Error);
        Assert.Null(ZEBFrame_NotificationToLua.OnMenuBack);
        // Lua tables count from 1, so this is the second recorded call, after "Init".
        Assert.Equal("Start", second.LuaValue("calls[2]"));
    }

    private static void PressBack(HallRun hall)
    {
        hall.Backend.SetKey(Key.Escape, true);
        hall.Step();
        hall.Backend.SetKey(Key.Escape, false);
        hall.Step();
    }
}
