namespace Corvane.Engine;

/// <summary>A drawing program known by name; the renderer decides what each name does.</summary>
public sealed class Shader : Asset
{
    internal Shader(string name) => Name = name;

    /// <summary>
    /// GLSL 3.30 fragment source for a camera's screen effect (see <see cref="Camera.ScreenEffect"/>):
    /// it reads the camera's image from <c>texture0</c> at <c>fragTexCoord</c>, each float property
    /// of the material as a uniform of the same name, writes <c>finalColor</c>. Empty for shaders that
    /// only name a drawing style.
    /// </summary>
    public string FragmentSource { get; set; } = "";
}
