using BenchmarkDotNet.Running;
using Quillnet.Benchmarks.Stress;

// `stress [load|wrap|reconnect]` runs the long checks over real sockets instead of a benchmark.
if (args is ["stress", .. var runs])
    return StressRun.Run(runs);

// Pick suites with --filter, e.g. --filter '*Wheel*'; --list flat shows them all.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
