/*
 * Debugs a running hall's Lua the way an editor would, and checks where it stops, what it shows
 * while stopped and how the hall goes on. xUnit builds a new instance for each test case, so the
 * constructor gives each its own hall, dice module, button and debugger server. Connect opens a
 * client and sends its breakpoints; Drive then plays the editor on a second thread while the
 * test's thread clicks or saves, because a stop holds the hall's thread until the editor lets go.
 * The count in dice.rolls, read after Drive returns, tells which code ran and how often. Save
 * replaces the module's file under the running hall, for breakpoints that must outlive a reload.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.Devtools;

/// <summary>An editor debugs a development hall's module through the debug adapter protocol, while the hall runs headless.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class LuaDebuggerTests : IDisposable
{
    // Line numbers matter: the tests name them.
    private const string Dice = """
        local M = { rolls = 0 }
        local sides = 6
        local function face(seed)
          local value = seed % sides + 1
          return value
        end
        function M.onClick(seed)
          local total = 0
          total = total + face(seed)
          M.rolls = M.rolls + 1
          return total
        end
        function M.broken()
          local n = nil
          return n + 1
        end
        function M.guarded() return pcall(M.broken) end
        return M
        """;

    // Dice after a save: a line inserted at 10, so the handler's later lines moved down one.
    private static readonly string ReloadedDice =
        Dice.Replace("M.rolls = M.rolls + 1", "local bonus = face(seed) * 10\n  M.rolls = M.rolls + bonus", StringComparison.Ordinal);

    // A button over the whole window whose click runs the dice module's handler with the global seed.
    private const string MakeButton = """
        dice = require('dice')
        seed = 3
        handler = 'onClick'
        local world = Corvane.Engine.World.Current
        local canvas = world:CreateUiObject('canvas')
        canvas.Transform:AddComponent(Corvane.Engine.Canvas)
        local t = world:CreateUiObject('roll', canvas.Transform).Transform
        t.size = Vector2.New(640, 480)
        t:AddComponent(Corvane.Engine.Image)
        local button = t:AddComponent(Corvane.Engine.Button)
        button.Clicked:AddListener(function()
          if handler == 'broken' then dice.broken() elseif handler == 'guarded' then dice.guarded()
          elseif handler == 'inCoroutine' then coroutine.wrap(function() dice.onClick(seed) end)()
          else dice.onClick(seed) end
        end)
        """;

    private readonly HallRun _hall = new(HallRun.EmptyMain);
    /// <summary>
    /// Save writes to this path and SetBreakpoints sends it as the source, so the breakpoints and
    /// the reloaded code name the same file.
    /// </summary>
    private readonly string _dice;
    private readonly LuaDebugger _debugger;
    /// <summary>
    /// Connect adds each client and nothing takes it out, not even its disposal. Drive searches the
    /// list for stops that nobody awaited, and drops these connections when the editor's part
    /// fails.
    /// </summary>
    private readonly List<DapTestClient> _clients = [];

    /// <summary>
    /// The order matters: the scripts are on disk before the hall starts on the folder, and the
    /// button's chunk, which requires dice, runs before the debugger attaches. Breakpoints
    /// therefore meet a module that is already loaded, as when an editor joins a running hall.
    /// </summary>
    public LuaDebuggerTests()
    {
        var dev = _hall.Source + "/dev";
        Directory.CreateDirectory(dev + "/_Hall/HallLua");
        File.WriteAllText(dev + "/_Hall/HallLua/Main.lua", HallRun.EmptyMain);
        _dice = dev + "/_Hall/HallLua/dice.lua";
        File.WriteAllText(_dice, Dice);
        _hall.Start(dev);
        _hall.RunLua(MakeButton);
        // No fixed port is assumed: 0 is passed here, and Connect asks the server which port to
        // dial.
        Assert.True(DapServer.TryStart(0, out var server, out var error), error);
        _debugger = LuaDebugger.Attach(_hall.World, server);
    }

    public void Dispose() => _hall.Dispose();

    /// <summary>
    /// Returns once the handshake is through, with the breakpoints sent between attach and
    /// configurationDone as the protocol orders it. Called without arguments it sends an empty
    /// list; tests that need hit conditions or log points then send a setBreakpoints of their own,
    /// which replaces the list for that file.
    /// </summary>
    private DapTestClient Connect(params (int Line, string? Condition)[] breakpoints)
    {
        var client = new DapTestClient(_debugger.Server.Port);
        _clients.Add(client);
        // The requests wait for their replies on Drive's second thread, which leaves this one free
        // to step the frames meanwhile.
        Drive(() =>
        {
            client.Call("initialize", new { adapterID = "corvane" });
            client.Call("attach", new { });
            SetBreakpoints(client, breakpoints);
            client.Call("configurationDone");
        });
        return client;
    }

    /// <summary>
    /// A null condition stops each time the line is reached. The request carries the file's whole
    /// list, so a second call replaces the breakpoints of the first instead of adding to them.
    /// </summary>
    private void SetBreakpoints(DapTestClient client, params (int Line, string? Condition)[] breakpoints) =>
        client.Call("setBreakpoints", new
        {
            source = new { path = _dice },
            breakpoints = breakpoints.Select(b => new { line = b.Line, condition = b.Condition }).ToArray(),
        });

    // Runs the editor's side on another thread while this one steps the hall's frames, as a running hall would.
    // An editor that fails drops its connection, which resumes a paused hall; so does one that is done while the
    // hall's part still runs and Lua stops where the editor expected no stop (else that stop would wait forever).
    private void Drive(Action editor, Action? hall = null)
    {
        // Tells the editor's thread that the hall's part has returned, so it can stop watching for
        // unexpected stops.
        using var hallDone = new ManualResetEventSlim();
        var script = Task.Run(() =>
        {
            try
            {
                editor();
                // An unexpected stop would hold the hall's part, and hallDone would never be set;
                // this watch turns that hang into a failure. An empty editor part, () => { },
                // therefore asserts that the hall's part runs through without stopping.
                while (!hallDone.Wait(10))
                    if (_clients.Any(c => c.HasUnawaitedStop)) throw new InvalidOperationException("Lua stopped where the editor expected it to run on");
            }
            catch
            {
                // Comes before the rethrow: a hall paused at this moment can go on only when its
                // editor is gone, and until then the test's thread never reaches the line that
                // reports the failure.
                _clients.ForEach(c => c.Dispose());
                throw;
            }
        });
        // Runs on the test's thread and blocks here for as long as Lua is paused. Without a hall
        // part, as in Connect, hallDone is set at once and the frames stepped below keep the hall
        // running while the editor's requests are answered.
        hall?.Invoke();
        hallDone.Set();
        _hall.StepUntil(() => script.IsCompleted, maxFrames: 2000);
        // Rethrows what the editor's part threw as the exception itself, not wrapped in an
        // AggregateException, so a failed assertion on the other thread fails the test with its
        // own message.
        script.GetAwaiter().GetResult();
    }

    private static ScriptReloader Reloader => Main.Inst.SceneObject.GetComponent<ScriptReloader>()!;

    // Saves a new dice.lua and steps until the hall has reloaded it (or has refused it).
    private void Save(string code, bool reloads = true)
    {
        // Read before the file is written, so the reload shows as a changed value. A reload that
        // ended in a fault does not satisfy the first wait, and the second waits for just such a
        // fault.
        var before = Reloader.LastReload;
        File.WriteAllText(_dice, code);
        if (reloads) _hall.StepUntil(() => Reloader.LastReload != before && Reloader.Fault is null);
        else _hall.StepUntil(() => Reloader.Fault is not null);
    }

    // A click that stops at the line; the editor goes on from there.
    private void ClickAndContinueFrom(DapTestClient client, int line) =>
        Drive(() =>
        {
            Assert.Equal(line, client.WaitForStop().Line);
            // Drive goes on watching after this, so a second stop during the same click fails the
            // test.
            client.Call("continue", new { threadId = 1 });
        }, Click);

    /// <summary>
    /// Lua's handler runs inside this call, so a breakpoint in it keeps the call from returning.
    /// That is why tests that expect a stop pass it to Drive as the hall's part instead of calling
    /// it directly.
    /// </summary>
    private void Click() => _hall.Click(new Vector2(16, 16));

    [Fact]
    public void A_breakpoint_in_the_click_handler_stops_there_with_its_stack_and_locals_and_steps_land_on_the_next_lines()
    {
        using var client = Connect((9, null));
        Drive(() =>
        {
            var stop = client.WaitForStop();
            Assert.Equal(("breakpoint", "onClick", "dice.lua", 9), (stop.Reason, stop.Name, stop.File, stop.Line));
            Assert.Equal(new Dictionary<string, string> { ["seed"] = "3", ["total"] = "0" }, client.Scope(stop.FrameId, "Locals"));
            Assert.Contains("face", client.Scope(stop.FrameId, "Upvalues").Keys);
            var frames = client.Call("stackTrace", new { threadId = 1 })!["stackFrames"]!.AsArray();
            // Frames are listed from the innermost outwards, so the last one is the caller at the
            // root: the C# button event that called into Lua.
            Assert.Equal("[C#]", (string)frames[^1]!["name"]!);

            stop = client.Step("stepIn");
            Assert.Equal(("face", 4), (stop.Name, stop.Line));
            stop = client.Step("next");
            Assert.Equal(("face", 5), (stop.Name, stop.Line));
            // With seed 3 and sides 6, face computes 3 % 6 + 1 = 4.
            Assert.Equal("4", client.Scope(stop.FrameId, "Locals")["value"]);
            stop = client.Step("stepOut");
            // Stepping out lands on the calling line again, since its addition and assignment are
            // still to be done; the next step finishes them, and total becomes 0 + 4.
            Assert.Equal(("onClick", 9), (stop.Name, stop.Line));
            stop = client.Step("next");
            Assert.Equal(("onClick", 10), (stop.Name, stop.Line));
            Assert.Equal("4", client.Scope(stop.FrameId, "Locals")["total"]);
            client.Call("continue", new { threadId = 1 });
        }, Click);

        Assert.Equal(1.0, _hall.LuaValue("dice.rolls"));
    }

    [Fact]
    public void A_reloaded_module_stops_at_its_breakpoint_line_in_the_new_code()
    {
        using var client = Connect((10, null));
        ClickAndContinueFrom(client, 10);

        Save(ReloadedDice);
        Drive(() =>
        {
            var stop = client.WaitForStop();
            Assert.Equal(("breakpoint", "onClick", "dice.lua", 10), (stop.Reason, stop.Name, stop.File, stop.Line));
            Assert.Equal(new Dictionary<string, string> { ["seed"] = "3", ["total"] = "4" }, client.Scope(stop.FrameId, "Locals"));
            // The line calls face: neither a step over it nor the continue stops at it again when face returns.
            stop = client.Step("next");
            Assert.Equal(("onClick", 11), (stop.Name, stop.Line));
            // face(3) is 4, times 10.
            Assert.Equal("40", client.Scope(stop.FrameId, "Locals")["bonus"]);
            client.Call("continue", new { threadId = 1 });
        }, Click);
        // 1 from the click before the save, a count the reload kept, plus the bonus of 40 from the
        // new code.
        Assert.Equal(41.0, _hall.LuaValue("dice.rolls"));
    }

    [Fact]
    public void What_reopen_runs_right_after_a_reload_stops_at_its_breakpoints()
    {
        // The hall's __reopen runs at once after a clean reload, in the same frame: the reload has put the hook back.
        _hall.RunLua("function __reopen(module) if module == 'dice' then dice.onClick(seed) end end");
        using var client = Connect((10, null));
        // No click here: the hall's part is the save itself. __reopen stops inside the frames that
        // Save steps, so Save returns only after the continue.
        Drive(() =>
        {
            var stop = client.WaitForStop();
            Assert.Equal(("onClick", 10), (stop.Name, stop.Line));
            client.Call("continue", new { threadId = 1 });
        }, () => Save(ReloadedDice));
        // The old handler would have added 1; 40 shows that __reopen ran the new one, once.
        Assert.Equal(40.0, _hall.LuaValue("dice.rolls"));
    }

    [Fact]
    public void A_save_abandoned_at_its_time_budget_leaves_the_breakpoints_stopping()
    {
        using var client = Connect((10, null));
        // The chunk never returns, so the load can end only in a fault, which Save is told to wait
        // for.
        Save("local M = {}\nwhile true do end\nreturn M", reloads: false);
        Assert.Contains("did not finish loading within 2 s", Reloader.Fault);
        ClickAndContinueFrom(client, 10);
        // The refused chunk has no onClick at all, so a count of 1 shows that the old module is
        // still the one in use.
        Assert.Equal(1.0, _hall.LuaValue("dice.rolls"));
    }

    [Theory]
    [InlineData("debug.sethook()")]
    [InlineData("debug.sethook(function() end, 'l')")] // a line hook of its own, called as ours would be
    public void A_scripts_own_hook_takes_the_breakpoints_away_until_the_next_frame_only(string sethook)
    {
        using var client = Connect((10, null));
        // Lua holds a single debug hook, so either call displaces the debugger's. The test does
        // nothing to restore it: the stop in the click that follows shows that the debugger has
        // put its own back.
        _hall.RunLua(sethook);
        ClickAndContinueFrom(client, 10);
    }

    [Fact]
    public void A_reloaded_module_keeps_its_conditions_hit_counts_and_log_points()
    {
        using var client = Connect();
        Drive(() => client.Call("setBreakpoints", new
        {
            source = new { path = _dice },
            breakpoints = new object[]
            {
                new { line = 9, hitCondition = "== 3" }, // a line with a call: each click is one hit
                new { line = 10, condition = "seed == 5" },
                new { line = 11, logMessage = "total {total}" },
            },
        }));
        Drive(() => Assert.Equal("total 4\n", (string)client.WaitFor("output")!["output"]!), Click);

        Save(ReloadedDice);
        Drive(() => Assert.Equal("total 4\n", (string)client.WaitFor("output")!["output"]!), Click);
        _hall.RunLua("seed = 5");
        Drive(() =>
        {
            Assert.Equal(9, client.WaitForStop().Line);
            client.Call("continue", new { threadId = 1 });
            var stop = client.WaitForStop();
            Assert.Equal(10, stop.Line);
            Assert.Equal("6", client.Scope(stop.FrameId, "Locals")["total"]);
            client.Call("continue", new { threadId = 1 });
            Assert.Equal("total 6\n", (string)client.WaitFor("output")!["output"]!);
        }, Click);
        // 1 from the old code, then 4 * 10 and 6 * 10 from the reloaded code.
        Assert.Equal(101.0, _hall.LuaValue("dice.rolls"));
    }

    [Fact]
    public void A_reloaded_function_that_ran_hot_while_its_module_reloaded_still_runs_its_breakpoints()
    {
        using var client = Connect();
        Drive(() => client.Call("setBreakpoints", new
        {
            source = new { path = _dice },
            breakpoints = new object[] { new { line = 6, hitCondition = "== 150" } },
        }));
        // __reload runs the new handler, whose loop runs often enough to compile; compiled code runs no hook.
        Save("""
            local M = { rolls = 0 }
            function M.__reload(old) M.onClick(0) M.rolls = old.rolls end
            function M.onClick(seed)
              local total = 0
              for i = 1, 100 do
                total = total + i
              end
              M.rolls = M.rolls + 1
              return total
            end
            return M
            """);
        Drive(() => { }, Click);
        Drive(() =>
        {
            var stop = client.WaitForStop();
            Assert.Equal(6, stop.Line);
            // Hits 101 to 200 belong to the second click, so hit 150 is the pass with i = 50.
            Assert.Equal("50", client.Scope(stop.FrameId, "Locals")["i"]);
            client.Call("continue", new { threadId = 1 });
        }, Click);
        // __reload overwrites the roll of its own trial run with the old count of 0, which leaves
        // the two clicks.
        Assert.Equal(2.0, _hall.LuaValue("dice.rolls"));
    }

    [Fact]
    public void A_recursive_call_on_a_breakpoints_line_counts_one_hit_per_call()
    {
        var fact = Path.GetDirectoryName(_dice) + "/fact.lua";
        File.WriteAllText(fact, """
            local M = {}
            function M.fact(n)
              if n == 0 then return 1 end
              return n * M.fact(n - 1)
            end
            return M
            """);
        _hall.RunLua("fact = require('fact')");
        using var client = Connect();
        Drive(() => client.Call("setBreakpoints", new { source = new { path = fact }, breakpoints = new[] { new { line = 4, hitCondition = "== 4" } } }));
        // Each return passes the caller's line again: three calls of the line, three hits.
        Drive(() => { }, () => Assert.Equal(6.0, _hall.RunLua("return fact.fact(3)")[0]));
        Drive(() =>
        {
            var stop = client.WaitForStop();
            Assert.Equal(("fact", 4), (stop.Name, stop.Line));
            Assert.Equal("3", client.Scope(stop.FrameId, "Locals")["n"]);
            client.Call("continue", new { threadId = 1 });
        }, () => _hall.RunLua("fact.fact(3)"));
    }

    [Fact]
    public void While_stopped_the_window_shows_the_paused_banner_over_the_last_frame_and_the_next_frame_takes_it_away()
    {
        using var client = Connect((9, null));
        // Lets the hall draw frames first, so that the pixel taken next is that of the ordinary
        // picture.
        _hall.Step(2);
        var before = TopCentre();
        Drive(() =>
        {
            client.WaitForStop();
            // the held frame is drawn by the hall's thread once the editor's requests pause
            var deadline = DateTime.UtcNow.AddSeconds(10);
            var banner = TopCentre();
            while (banner == before && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(10);
                banner = TopCentre();
            }
            Assert.True(banner.R > banner.G && banner.G > banner.B, $"the banner's orange is not at the top: {banner}");
            client.Call("continue", new { threadId = 1 });
        }, Click);
        _hall.Step(2);

        Assert.Equal(before, TopCentre());
    }

    /// <summary>
    /// Reads back the whole screen and picks the middle pixel of row 10, at four bytes a pixel. On
    /// a screen 640 wide the index is (10 * 640 + 320) * 4 = 26880.
    /// </summary>
    private Color32 TopCentre()
    {
        var device = _hall.Backend.Device;
        var screen = new byte[device.ScreenWidth * device.ScreenHeight * 4];
        device.ReadScreen(screen);
        var i = (10 * device.ScreenWidth + device.ScreenWidth / 2) * 4;
        return new Color32(screen[i], screen[i + 1], screen[i + 2], screen[i + 3]);
    }

    [Fact]
    public void Threads_are_the_main_thread_and_every_unfinished_coroutine_each_with_its_own_stack()
    {
        _hall.RunLua("""
            parked = coroutine.create(function()
              local waiting = 'here'
              coroutine.yield()
            end)
            coroutine.resume(parked)
            finished = coroutine.create(function() end)
            coroutine.resume(finished)
            handler = 'inCoroutine'
            """);
        using var client = Connect((9, null));
        Drive(() =>
        {
            var stopped = (int)client.WaitFor("stopped")!["threadId"]!;
            var threads = client.Call("threads")!["threads"]!.AsArray().Select(t => ((int)t!["id"]!, (string)t["name"]!)).ToList();
            Assert.Equal(3, threads.Count);
            Assert.Equal((1, "main"), threads[0]);
            Assert.Contains(threads, t => t.Item1 == stopped);
            var parked = threads.Single(t => t.Item1 != 1 && t.Item1 != stopped).Item1;

            var top = client.Call("stackTrace", new { threadId = stopped })!["stackFrames"]!.AsArray()[0]!;
            Assert.Equal(("onClick", 9), ((string)top["name"]!, (int)top["line"]!));
            var frames = client.Call("stackTrace", new { threadId = parked })!["stackFrames"]!.AsArray();
            // The innermost frame of a parked coroutine is the yield function, which has no Lua
            // source, so the first frame with a source is the line that waits.
            var waiting = frames.First(f => f!["source"] is not null)!;
            Assert.Equal(3, (int)waiting["line"]!);
            Assert.Contains("here", client.Scope((int)waiting["id"]!, "Locals")["waiting"], StringComparison.Ordinal);
            client.Call("continue", new { threadId = stopped });
        }, Click);
        Assert.Equal(1.0, _hall.LuaValue("dice.rolls"));
    }

    // The JIT is off while a step runs; after it, it is on again only if it was on before.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_step_leaves_the_jit_as_it_found_it(bool jitOn)
    {
        _hall.RunLua(jitOn ? "jit.on()" : "jit.off()");
        using var client = Connect((9, null));
        Drive(() =>
        {
            client.WaitForStop();
            client.Call("next", new { threadId = 1 });
            Assert.Equal(10, client.WaitForStop().Line);
            client.Call("continue", new { threadId = 1 });
        }, Click);
        // The first result of jit.status() is the flag for on or off.
        Assert.Equal(jitOn, _hall.LuaValue("jit.status()"));
    }

    [Fact]
    public void Evaluate_in_a_frame_sees_its_locals_and_upvalues_and_tables_expand()
    {
        using var client = Connect((10, null));
        Drive(() =>
        {
            var stop = client.WaitForStop();
            var result = client.Call("evaluate", new { expression = "face(seed) * 10 + total", frameId = stop.FrameId, context = "watch" })!;
            // face is an upvalue and seed and total are locals of the frame: 4 * 10 + 4 = 44.
            Assert.Equal("44", (string)result["result"]!);
            var module = client.Call("evaluate", new { expression = "M", frameId = stop.FrameId, context = "hover" })!;
            Assert.Equal("0", client.Variables((int)module["variablesReference"]!)["rolls"]);
            // The expression does not parse; the reply then carries no body, and the session goes
            // on to take the continue.
            Assert.Null(client.Send("evaluate", new { expression = "nope(", frameId = stop.FrameId })!["body"]);
            client.Call("continue", new { threadId = 1 });
        }, Click);
    }

    [Fact]
    public void A_conditional_breakpoint_stops_only_when_its_condition_holds()
    {
        using var client = Connect((10, "seed == 5"));
        // seed is 3 here, so the line is passed without a stop.
        Drive(() => { }, Click);
        Assert.Equal(1.0, _hall.LuaValue("dice.rolls"));
        Assert.False(_debugger.Paused);

        _hall.RunLua("seed = 5");
        Drive(() =>
        {
            var stop = client.WaitForStop();
            Assert.Equal("5", client.Scope(stop.FrameId, "Locals")["seed"]);
            client.Call("continue", new { threadId = 1 });
        }, Click);
        Assert.Equal(2.0, _hall.LuaValue("dice.rolls"));
    }

    [Fact]
    public void A_disconnect_while_paused_lets_the_hall_run_on_and_another_editor_can_attach()
    {
        // Declared without using, because the test drops this connection itself in the middle of
        // the pause.
        var client = Connect((9, null));
        Drive(() =>
        {
            client.WaitForStop();
            client.Dispose();
        }, Click);
        _hall.StepUntil(() => _hall.LuaValue("dice.rolls") is 1.0);
        // Called without Drive, as no editor is left to continue it: a breakpoint that outlived
        // its client would hold the test here.
        Click();
        Assert.Equal(2.0, _hall.LuaValue("dice.rolls"));

        using var again = Connect((11, null));
        ClickAndContinueFrom(again, 11);
        Assert.Equal(3.0, _hall.LuaValue("dice.rolls"));
    }

    /// <summary>
    /// The filter sent to the debugger, the handler the click runs, and whether a stop is due.
    /// </summary>
    public static TheoryData<string, string, bool> ErrorStops => new()
    {
        { "uncaught", "broken", true },
        { "uncaught", "guarded", false }, // the script's own pcall catches it
        { "all", "guarded", true },
    };

    [Theory, MemberData(nameof(ErrorStops))]
    public void An_error_breakpoint_stops_at_the_raising_line(string filter, string handler, bool stops)
    {
        using var client = Connect();
        Drive(() => client.Call("setExceptionBreakpoints", new { filters = new[] { filter } }));
        _hall.RunLua($"handler = '{handler}'");
        if (!stops)
        {
            Drive(() => { }, Click);
            Assert.False(_debugger.Paused);
            return;
        }
        Drive(() =>
        {
            var stopped = client.WaitFor("stopped")!;
            Assert.Equal("exception", (string)stopped["reason"]!);
            Assert.Contains("attempt to perform arithmetic on local 'n'", (string)stopped["text"]!);
            var frames = client.Call("stackTrace", new { threadId = 1 })!["stackFrames"]!.AsArray();
            Assert.Equal(("dice.lua", 15), ((string)frames[0]!["source"]!["name"]!, (int)frames[0]!["line"]!));
            client.Call("continue", new { threadId = 1 });
        }, Click);
        // The error goes on as it would have: an uncaught one fails the click, which the engine logs; a caught one does not.
        Assert.Equal(handler == "broken", _hall.Log.Any(line => line.Text.Contains("attempt to perform arithmetic", StringComparison.Ordinal)));
    }

    // LuaJIT reports a line again when a call made on it returns (line 9 calls face).
    [Theory]
    [InlineData("continue")]
    [InlineData("next")]
    public void A_stop_on_a_line_that_calls_a_function_is_left_once(string request)
    {
        using var client = Connect();
        Drive(() => client.Call("setBreakpoints", new
        {
            source = new { path = _dice },
            breakpoints = new object[] { new { line = 9 }, new { line = 11, logMessage = "past the call" } },
        }));
        Drive(() =>
        {
            Assert.Equal(9, client.WaitForStop().Line);
            client.Call(request, new { threadId = 1 });
            var next = client.NextOf("stopped", "output");
            if (request == "continue")
            {
                Assert.Equal("output", (string)next["event"]!);
                return;
            }
            Assert.Equal("stopped", (string)next["event"]!);
            var top = client.Call("stackTrace", new { threadId = 1 })!["stackFrames"]!.AsArray()[0]!;
            Assert.Equal(10, (int)top["line"]!);
            client.Call("continue", new { threadId = 1 });
        }, Click);
        Assert.Equal(1.0, _hall.LuaValue("dice.rolls"));
    }

    // LuaJIT has compiled the loop with the handler inlined (traces run no hooks); the breakpoint set afterwards must
    // still stop in it, on the very call its condition names.
    [Fact]
    public void A_breakpoint_set_after_a_loop_compiled_a_call_to_its_function_stops_in_that_loop()
    {
        _hall.RunLua("function spin(n) local s = 0 for i = 1, n do s = s + dice.onClick(i) end return s end");
        for (var i = 0; i < 20; i++) _hall.RunLua("spin(500)");
        using var client = Connect((10, "seed == 300"));
        Drive(() =>
        {
            var stop = client.WaitForStop();
            Assert.Equal(("onClick", 10), (stop.Name, stop.Line));
            Assert.Equal("300", client.Scope(stop.FrameId, "Locals")["seed"]);
            client.Call("continue", new { threadId = 1 });
        }, () => _hall.RunLua("spin(500)"));
        // 20 warm-up runs of 500 calls and the debugged run's 500 make 10500: the stop at call 300
        // neither loses nor repeats a call.
        Assert.Equal(20 * 500 + 500.0, _hall.LuaValue("dice.rolls"));
    }

    [Fact]
    public void A_hit_count_waits_for_its_hit_and_a_log_point_writes_without_stopping()
    {
        using var client = Connect();
        Drive(() => client.Call("setBreakpoints", new
        {
            source = new { path = _dice },
            breakpoints = new object[] { new { line = 10, hitCondition = "2" }, new { line = 11, logMessage = "rolled {total} for {seed}" } },
        }));
        Drive(() => Assert.Equal("rolled 4 for 3\n", (string)client.WaitFor("output")!["output"]!), Click);
        Assert.False(_debugger.Paused);
        Drive(() =>
        {
            Assert.Equal(10, client.WaitForStop().Line);
            client.Call("continue", new { threadId = 1 });
            Assert.Equal("rolled 4 for 3\n", (string)client.WaitFor("output")!["output"]!);
        }, Click);
        Assert.Equal(2.0, _hall.LuaValue("dice.rolls"));
    }
}
