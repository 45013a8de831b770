using BenchmarkDotNet.Running;
using Corvane.Framework.Benchmarks;

// "download" runs the module download against curl; otherwise pick suites with --filter, e.g. --filter '*Wheel*';
// --list flat shows them all.
if (args is ["download"]) return ModuleDownloadRun.Run();
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
