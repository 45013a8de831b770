using Xunit.Sdk;

namespace Corvane.Engine.Tests;

/// <summary>A theory of <see cref="BackendContract"/>: skipped for the window backend where no display exists (<see cref="ContractDiscoverer"/>).</summary>
[XunitTestCaseDiscoverer("Corvane.Engine.Tests." + nameof(ContractDiscoverer), "Corvane.Engine.Tests")]
public sealed class ContractTheoryAttribute : TheoryAttribute;
