using BenchmarkDotNet.Running;

// Pick suites with --filter, e.g. --filter '*Wheel*'; --list flat shows them all.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
