namespace Corvane.Lua;

/// <summary>
/// Lets a bound member's object parameter take a destroyed object, for members that exist to ask whether it is alive.
/// Every other object argument refuses a destroyed object before the member runs.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class LuaMayBeDestroyedAttribute : Attribute;
