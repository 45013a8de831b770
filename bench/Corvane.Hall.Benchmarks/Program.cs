using Corvane.Hall.Benchmarks;

// load [--bots N] [--seconds S] [--hostile]: N dice bots against one `corvane serve` process over loopback; with
// --hostile, a clean run and then one with the hostile mix beside the bots, and how the two compare.
// hall [window]: the sample hall's start-up, idle lobby frames and memory, headless (or in a window) against a demo
// server in this process.
// idle [window] [--seconds S] [--draw-every-frame]: only the idle lobby, for S seconds (default 60), so the process can
// be measured from outside (/usr/bin/time); --draw-every-frame turns the skip of unchanged frames off.
// startup [--runs N]: a later start in a window to the login screen beside a raylib-cs program's first frame.
// jit-census [--lua N] [--hall M] [--corvane DLL]: fresh processes in which LuaJIT compiles no trace (JitCensus).
var bots = 1000;
var seconds = 60;
var hostile = args.Contains("--hostile");
var luaProcesses = 1000;
var hallProcesses = 300;
var runs = 10;
var corvane = Path.Combine(AppContext.BaseDirectory, "corvane.dll");
for (var i = 1; i + 1 < args.Length; i++)
{
    if (args[i] == "--bots") bots = int.Parse(args[i + 1]);
    else if (args[i] == "--seconds") seconds = int.Parse(args[i + 1]);
    else if (args[i] == "--lua") luaProcesses = int.Parse(args[i + 1]);
    else if (args[i] == "--hall") hallProcesses = int.Parse(args[i + 1]);
    else if (args[i] == "--runs") runs = int.Parse(args[i + 1]);
    else if (args[i] == "--corvane") corvane = Path.GetFullPath(args[i + 1]);
}
var mode = args.Length > 0 ? args[0] : "";
if (mode is not ("load" or "hall" or "hall-later" or "idle" or "jit-census" or "startup" or "login-screen"))
{
    Console.Error.WriteLine("usage: load [--bots N] [--seconds S] [--hostile] | hall [window] | idle [window] [--seconds S] [--draw-every-frame] | startup [--runs N] | jit-census [--lua N] [--hall M] [--corvane DLL]");
    return 2;
}
// the network library logs every connection to standard output; the report keeps its own writer
var report = Console.Out;
Console.SetOut(TextWriter.Null);
return mode switch
{
    "load" => hostile ? Compare(report, bots, seconds) : new LoadRun(bots, seconds).Run(report),
    "hall" => HallRun.Both(report, window: args.Length > 1 && args[1] == "window"),
    "idle" => HallRun.Idle(report, window: args.Contains("window"), seconds, drawEveryFrame: args.Contains("--draw-every-frame")),
    "jit-census" => JitCensus.Run(report, luaProcesses, hallProcesses, corvane),
    "startup" => StartupRun.Run(report, runs),
    "login-screen" => StartupRun.LoginScreen(args[1], args[2], int.Parse(args[3])),
    _ => LaterStart(report, args[1], args[2], int.Parse(args[3]), args[4] == "window"),
};

static int Compare(TextWriter report, int bots, int seconds)
{
    var clean = new LoadRun(bots, seconds);
    var cleanCode = clean.Run(report);
    var mixed = new LoadRun(bots, seconds, hostile: true);
    var mixedCode = mixed.Run(report);
    report.WriteLine($"honest rounds/s with the hostile mix: {mixed.RoundsPerSecond / clean.RoundsPerSecond:P0} of the clean run");
    return cleanCode | mixedCode;
}

static int LaterStart(TextWriter report, string package, string data, int port, bool window)
{
    using var run = new HallRun(package, data, port, window);
    return run.Run(report, measureFrames: false);
}
