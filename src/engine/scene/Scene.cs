namespace Corvane.Engine;

/// <summary>A named set of root scene objects. One scene is active; one more holds the persistent objects.</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;

    public string Name { get; }

    internal List<SceneObject> RootList { get; } = new();

    public IReadOnlyList<SceneObject> Roots => RootList;

    public override string ToString() => Name;
}
