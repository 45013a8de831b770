namespace Corvane.Engine;

/// <summary>A stored hierarchy of scene objects (a .prefab file) that can be copied into the scene.</summary>
public sealed class ObjectTemplate : Asset
{
    private readonly TemplateNode _root;
    private readonly AssetSource _source;

    internal ObjectTemplate(string name, TemplateNode root, AssetSource source)
    {
        Name = name;
        _root = root;
        _source = source;
    }

    /// <summary>
    /// Copies the template into the world: at the root of the active scene, or under
    /// <paramref name="parent"/> with the template's local placement (world placement is not kept).
    /// The copy is named as the template's root object.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (!IsAlive) throw new InvalidOperationException($"Template '{Name}' was released.");
        return new TemplateBuilder(_source.World, _source, $"template '{Name}'").BuildTemplate(_root, parent);
    }
}
