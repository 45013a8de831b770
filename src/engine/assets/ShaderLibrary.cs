namespace Corvane.Engine;

/// <summary>
/// The shaders of a world by name. Every name gives a shader, so materials keep their properties;
/// the renderer draws a shader name it does not know with its default.
/// </summary>
public sealed class ShaderLibrary
{
    private readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);

    public Shader Find(string name)
    {
        if (!_byName.TryGetValue(name, out var shader)) _byName[name] = shader = new Shader(name);
        return shader;
    }
}
