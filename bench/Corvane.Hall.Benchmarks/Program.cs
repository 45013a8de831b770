using Corvane.Hall.Benchmarks;

// load [--bots N] [--seconds S]: N dice bots against one `corvane serve` process over loopback.
var bots = 1000;
var seconds = 60;
for (var i = 1; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--bots") bots = int.Parse(args[i + 1]);
    else if (args[i] == "--seconds") seconds = int.Parse(args[i + 1]);
}
if (args.Length == 0 || args[0] != "load")
{
    Console.Error.WriteLine("usage: load [--bots N] [--seconds S]");
    return 2;
}
// the network library logs every connection to standard output; the report keeps its own writer
var report = Console.Out;
Console.SetOut(TextWriter.Null);
return new LoadRun(bots, seconds).Run(report);
