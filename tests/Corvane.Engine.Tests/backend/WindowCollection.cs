namespace Corvane.Engine.Tests;

/// <summary>Every test that uses the window shares one window thread and runs one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowThread>
{
    public const string Name = "window";
}
