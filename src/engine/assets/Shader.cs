namespace Corvane.Engine;

/// <summary>A drawing program known by name; the renderer decides what each name does.</summary>
public sealed class Shader : Asset
{
    internal Shader(string name) => Name = name;
}
