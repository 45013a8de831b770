namespace Corvane.Testing;

/// <summary>A theory whose every row opens a window: skipped, with the reason, where <see cref="Display"/> finds none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = Display.SkipReason;
}
