using Corvane.Hall.Benchmarks;

// load [--bots N] [--seconds S] [--hostile]: N dice bots against one `corvane serve` process over loopback; with
// --hostile, a clean run and then one with the hostile mix beside the bots, and how the two compare.
// hall [window]: the sample hall's start-up, idle lobby frames and memory, headless (or in a window) against a demo
// server in this process.
var bots = 1000;
var seconds = 60;
var hostile = args.Contains("--hostile");
for (var i = 1; i + 1 < args.Length; i++)
{
    if (args[i] == "--bots") bots = int.Parse(args[++i]);
    else if (args[i] == "--seconds") seconds = int.Parse(args[++i]);
}
var mode = args.Length > 0 ? args[0] : "";
if (mode is not ("load" or "hall" or "hall-later"))
{
    Console.Error.WriteLine("usage: load [--bots N] [--seconds S] [--hostile] | hall [window]");
    return 2;
}
// the network library logs every connection to standard output; the report keeps its own writer
var report = Console.Out;
Console.SetOut(TextWriter.Null);
return mode switch
{
    "load" => hostile ? Compare(report, bots, seconds) : new LoadRun(bots, seconds).Run(report),
    "hall" => HallRun.Both(report, window: args.Length > 1 && args[1] == "window"),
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
