/*
 * Runs a hall from a development folder, overwrites its Lua modules on disk and checks what the
 * hall's ScriptReloader does with them. The constructor writes Main.lua and counter.lua, starts
 * the hall on that folder and ticks the counter twice, so tests start from a count of 2. Save then
 * writes a new counter.lua and steps frames until the reloader reports a reload or a fault.
 * Assertions read the state back through Lua, using the module table and functions that were
 * obtained before the save.
 */
using Corvane.Framework.Tests.App;
using Corvane.Framework.Tests.Bridge;

namespace Corvane.Framework.Tests.Devtools;

/// <summary>A development run reloads a saved module in place: new code, old state, connections untouched.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class HotReloadTests : IDisposable
{
    // A module with state in a local, in a field and in a table, and a function held outside the module.
    private const string Counter = """
        local M = { hits = 0, seen = {} }
        local count = 0
        local function label() return 'v1' end
        function M.tick() count = count + 1 M.hits = M.hits + 1 M.seen[#M.seen + 1] = label() return label(), count end
        function M.update() last = label() end
        return M
        """;

    private readonly HallRun _hall = new(HallRun.EmptyMain);
    private readonly string _dev;

    /// <summary>
    /// The files must exist before Start, which loads from this folder, and require works only once
    /// the hall runs. The two ticks leave count and hits at 2 and two 'v1' entries in seen.
    /// UpdateBeat is given the function value itself, not a lookup in the module table, so it shows
    /// whether functions held elsewhere are updated.
    /// </summary>
    public HotReloadTests()
    {
        _dev = _hall.Source + "/dev";
        Write("Main.lua", HallRun.EmptyMain);
        Write("counter.lua", Counter);
        _hall.Start(_dev);
        _hall.RunLua("counter = require('counter') counter.tick() counter.tick() UpdateBeat:Add(counter.update)");
    }

    public void Dispose() => _hall.Dispose();

    /// <summary>
    /// Looked up through Main.Inst on each use, so it is valid only after the hall has started.
    /// </summary>
    private ScriptReloader Reloader => Main.Inst.SceneObject.GetComponent<ScriptReloader>()!;

    private void Write(string file, string code)
    {
        Directory.CreateDirectory(_dev + "/_Hall/HallLua");
        File.WriteAllText(_dev + "/_Hall/HallLua/" + file, code);
    }

    // Saves a new version and steps until the reloader has taken it (or has refused it).
    private void Save(string code, bool reloads = true)
    {
        // Read before the file is written; read afterwards, a reload that had already happened
        // would look like the old value and the wait would not end.
        var before = Reloader.LastReload;
        Write("counter.lua", code);
        // A good save needs both a new LastReload and no Fault, so it also covers recovery after a
        // refused one. The refused case waits just for a Fault and therefore expects none to be
        // set beforehand, or it would return at once.
        if (reloads) _hall.StepUntil(() => Reloader.LastReload != before && Reloader.Fault is null);
        else _hall.StepUntil(() => Reloader.Fault is not null);
    }

    [Fact]
    public void A_saved_function_runs_its_new_body_while_the_module_keeps_its_state()
    {
        Save(Counter.Replace("'v1'", "'v2'"));

        // The saved chunk sets count and hits back to 0 in its own text, so reading 3 here (two
        // ticks in the constructor plus this one) proves that the local and the field both
        // survived. The first seen entry is still 'v1' from the old code.
        _hall.RunLua("""
            local label, count = counter.tick()
            assert(label == 'v2' and count == 3, tostring(label) .. ' ' .. tostring(count))
            assert(counter.hits == 3 and #counter.seen == 3 and counter.seen[1] == 'v1')
            assert(require('counter') == counter, 'require hands out the same table')
            """);
        // The beat handler was added with the old function; it runs the new one now.
        _hall.Step();
        Assert.Equal("v2", _hall.LuaValue("last"));
        Assert.Contains(_hall.Framework("[Log]"), line => line.StartsWith("reloaded _Hall/HallLua/counter.lua: ", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> BrokenSaves => new()
    {
        { "local M = {}\nfunction M.tick( return M", "_Hall/HallLua/counter.lua:2:" },   // a syntax error: nothing runs
        { "local M = {}\nerror('boom')\nreturn M", "_Hall/HallLua/counter.lua:2: boom" },  // the chunk fails while it runs
        { "local M = {}\nfunction M.__reload(old) error('refused') end\nreturn M", "refused" }, // the module's own hook fails
        // a chunk that never ends is abandoned at its budget, JIT-compiled loop or not
        { "local M = {}\nlocal function spin() local x = 0 while true do x = x + 1 end end\nspin()\nreturn M",
            "_Hall/HallLua/counter.lua did not finish loading within 2 s" },
        // a module that returns no table where it returned one: refused, so later saves still reach the callers' table
        { "return 42", "_Hall/HallLua/counter.lua returned a number where it returned a table" },
    };

    [Theory, MemberData(nameof(BrokenSaves))]
    public void A_broken_save_keeps_the_old_code_and_shows_the_error_until_a_good_save(string broken, string shown)
    {
        Save(broken, reloads: false);

        Assert.Contains(shown, Reloader.Fault);
        Assert.Contains(_hall.Framework("[Error]"), line => line.Contains(shown, StringComparison.Ordinal));
        // The extra parentheses cut tick's two results to the label. This call also counts: hits
        // goes from 2 to 3, which the next assert expects, so the refused chunk has neither reset
        // nor replaced the state.
        Assert.Equal("v1", _hall.RunLua("return (counter.tick())")[0]);
        Assert.Equal(3.0, _hall.LuaValue("counter.hits"));

        Save(Counter.Replace("'v1'", "'v3'"));
        Assert.Null(Reloader.Fault);
        Assert.Equal("v3", _hall.RunLua("return (counter.tick())")[0]);
    }

    [Fact]
    public void A_module_with_a_reload_hook_picks_what_it_keeps()
    {
        // The hook sees the old hits of 2 and stores it in kept, while the new table's own hits
        // starts at 100 and the tick makes it 101. Nothing copies seen, so it is gone, yet
        // counter, fetched before the save, already shows the new contents.
        Save("""
            local M = { hits = 100 }
            function M.__reload(old) M.kept = old.hits end
            function M.tick() M.hits = M.hits + 1 return 'hooked', M.hits end
            return M
            """);

        _hall.RunLua("""
            local label, hits = counter.tick()
            assert(label == 'hooked' and hits == 101 and counter.kept == 2, label .. ' ' .. hits)
            assert(counter.seen == nil, 'the old data went: the hook decides what stays')
            """);
    }

    [Fact]
    public void A_connections_trigger_keeps_receiving_pushes_across_a_reload()
    {
        using var server = new LoopbackServer();
        Write("net.lua", """
            local M = { got = {} }
            function M.trigger(event, text, bytes) if event == 'OnPush' then M.got[#M.got + 1] = 'v1 ' .. bytes end end
            return M
            """);
        // Lua hands net.trigger to the launcher as a function value, so the launcher keeps the
        // function from before the reload. Reconnecting is off so that a dropped connection cannot
        // be quietly replaced.
        _hall.RunLua($"""
            net = require('net')
            local args = IO.LauncherArgs.New()
            args.ConnectionStr = '{server.ConnectionStr}'
            args.AutoReconnectEnabled = false
            IO.Launcher.Start('reload', args, net.trigger)
            """);
        try
        {
            // The push has to wait for the connection. The server answers 'pushes 1' with "p1",
            // which the trigger stores as 'v1 p1'.
            _hall.StepUntil(() => server.Accepted == 1);
            _hall.RunLua("IO.Launcher.Push('reload', 'pushes 1')");
            _hall.StepUntil(() => _hall.LuaValue("#net.got") is 1.0);

            var before = Reloader.LastReload;
            Write("net.lua", """
                local M = { got = {} }
                function M.trigger(event, text, bytes) if event == 'OnPush' then M.got[#M.got + 1] = 'v2 ' .. bytes end end
                return M
                """);
            // Waits for the reload before pushing again, as otherwise the old body could still
            // handle the second message.
            _hall.StepUntil(() => Reloader.LastReload != before);
            _hall.RunLua("IO.Launcher.Push('reload', 'pushes 1')");
            // The new source starts with an empty got, so a length of 2 means the old entry was
            // kept and the new one was added to the same list.
            _hall.StepUntil(() => _hall.LuaValue("#net.got") is 2.0);

            Assert.Equal("v1 p1", _hall.LuaValue("net.got[1]"));
            Assert.Equal("v2 p1", _hall.LuaValue("net.got[2]"));
            // Still one accepted connection, so both pushes travelled over the same one.
            Assert.Equal(1, server.Accepted);
        }
        finally
        {
            // Also runs when an assert fails, and stops the tag while the hall's Lua state and the
            // server still exist; both are disposed later.
            _hall.RunLua("IO.Launcher.Stop('reload')");
        }
    }
}
