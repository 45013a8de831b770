namespace Corvane.Engine;

/// <summary>
/// Cuts everything drawn below its object to its UI rectangle, and keeps the pointer from hitting
/// what lies outside it (a scroll view's viewport carries one).
/// </summary>
public sealed class ClipToRect : Behaviour
{
}
