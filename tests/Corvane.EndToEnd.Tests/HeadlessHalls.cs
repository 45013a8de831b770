namespace Corvane.EndToEnd.Tests;

/// <summary>
/// The tests that run a headless sample hall in the test process take turns: a process has one network thread and the
/// hall's one connection tag.
/// </summary>
[CollectionDefinition(Name)]
public sealed class HeadlessHalls
{
    public const string Name = "headless halls";
}
