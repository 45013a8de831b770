namespace Corvane.Framework.Tests.App;

/// <summary>
/// Tests that read framework log lines, or switch the log off, share the process-wide
/// <see cref="Util.hasLog"/> flag and so run one after the other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class FrameworkLogCollection
{
    public const string Name = "framework log";
}
