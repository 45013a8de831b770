namespace Corvane.Engine;

/// <summary>Pointer buttons; a touch reports as <see cref="Primary"/>.</summary>
public enum PointerButton
{
    Primary = 0,
    Secondary = 1,
    Middle = 2,
}
