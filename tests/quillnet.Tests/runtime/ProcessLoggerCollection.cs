namespace quillnet.Tests.Runtime;

/// <summary>
/// Tests that swap the process-wide <see cref="Logger.Ins"/> run here, alone, so no other test logs into
/// their recorder or swaps it under them.
/// </summary>
[CollectionDefinition(nameof(ProcessLoggerCollection), DisableParallelization = true)]
public sealed class ProcessLoggerCollection;
