namespace Corvane.Testing;

/// <summary>A fact that opens a window: skipped, with the reason, where <see cref="Display"/> finds none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = Display.SkipReason;
}
