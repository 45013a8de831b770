namespace Corvane.Lua;

/// <summary>
/// Says that Lua reaches the bound classes whose names start with <see cref="Prefix"/> under their names without it
/// (the host renames them when its state starts), so the generated error messages name a member as Lua writes it:
/// "Corvane.SoundManager.PlaySound: argument #1 expected string, got table".
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class LuaAliasPrefixAttribute(string prefix) : Attribute
{
    public string Prefix { get; } = prefix;
}
