namespace Corvane.EndToEnd.Tests;

/// <summary>The tests that run a hall in this process one after another: a process has one network thread and one "hall" connection tag.</summary>
[CollectionDefinition(Name)]
public sealed class InProcessHall
{
    public const string Name = "in-process hall";
}
