using Corvane.Engine;
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.Binding;

[Collection(FrameworkLogCollection.Name)]
public sealed class NotificationTests
{
    // A hall whose Main fills the three slots Main fires with Lua functions, by their plain Lua names.
    private const string ListeningMain = """
        heard = {}
        local Main = {}
        function Main.Init() end
        function Main.Start()
          NotificationToLua.OnPause = function() heard[#heard + 1] = 'pause' end
          NotificationToLua.OnResume = NotificationToLua.DelegateOnResume(function() heard[#heard + 1] = 'resume' end)
          NotificationToLua.OnMenuBack = function() heard[#heard + 1] = 'back' end
        end
        return Main
        """;

    [Fact]
    public void Main_fires_pause_resume_and_back_into_the_functions_Lua_set()
    {
        using var hall = new HallRun(ListeningMain);
        hall.Start();
        PauseResumeBack(hall);
        Assert.Equal("pause,resume,back", hall.LuaValue("table.concat(heard, ',')"));
        hall.RunLua("NotificationToLua.OnPause = nil");
        Assert.Null(ZEBFrame_NotificationToLua.OnPause);
    }

    // A second hall in one process once kept the first one's functions, and its back key called into the
    // first hall's closed Lua state (ObjectDisposedException through Main's back-key path).
    [Fact]
    public void A_second_hall_starts_with_empty_slots_and_never_calls_the_first_halls_Lua()
    {
        using (var first = new HallRun(ListeningMain))
        {
            first.Start();
            PauseResumeBack(first);
        }

        using var second = new HallRun();
        second.Start();
        PauseResumeBack(second);

        Assert.DoesNotContain(second.Log, line => line.Severity >= LogSeverity.Error);
        Assert.Null(ZEBFrame_NotificationToLua.OnMenuBack);
        Assert.Null(ZEBFrame_NotificationToLua.OnPause);
        Assert.Equal("Start", second.LuaValue("calls[2]"));
    }

    private static void PauseResumeBack(HallRun hall)
    {
        hall.Backend.IsFocused = false;
        hall.Step();
        hall.Backend.IsFocused = true;
        hall.Step();
        hall.Backend.SetKey(Key.Escape, true);
        hall.Step();
        hall.Backend.SetKey(Key.Escape, false);
        hall.Step();
    }
}
