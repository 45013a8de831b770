namespace Corvane.Engine;

/// <summary>
/// The scenes of a world: the active one, which receives new root objects and is replaced by a
/// scene change, and the persistent one, whose objects survive scene changes.
/// </summary>
public sealed partial class SceneRegistry
{
    /// <summary>The name of the scene that holds the objects kept across scene changes.</summary>
    public const string PersistentSceneName = "Persistent";

    private readonly World _world;

    internal SceneRegistry(World world)
    {
        _world = world;
        ActiveScene = new Scene("");
        PersistentScene = new Scene(PersistentSceneName);
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>
    /// Keeps the hierarchy of <paramref name="obj"/> alive across scene changes. It applies to the
    /// object's root, so a child keeps its whole hierarchy.
    /// </summary>
    public void KeepAcrossSceneChanges(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        var root = obj.Transform.Root.SceneObject;
        if (root.RootScene == PersistentScene) return;
        RemoveRoot(root);
        AddRoot(root, PersistentScene);
    }

    internal void AddRoot(SceneObject obj, Scene scene)
    {
        obj.RootScene = scene;
        scene.RootList.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        obj.RootScene?.RootList.Remove(obj);
        obj.RootScene = null;
    }

    internal int RootIndexOf(SceneObject obj) => obj.RootScene?.RootList.IndexOf(obj) ?? -1;

    /// <summary>Destroys the active scene's objects at once and makes an empty scene of that name active.</summary>
    internal Scene ReplaceActiveScene(string name)
    {
        var old = ActiveScene.RootList.ToArray();
        foreach (var root in old) root.DestroyHierarchyNow();
        ActiveScene = new Scene(name);
        return ActiveScene;
    }

    /// <summary>
    /// An active object by name anywhere in the loaded scenes, or, when the name holds a '/', the
    /// object at that path from a root ("canvas/panel/ok").
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            string rootName = nameOrPath[..slash], rest = nameOrPath[(slash + 1)..];
            foreach (var scene in (ReadOnlySpan<Scene>)[ActiveScene, PersistentScene])
            {
                foreach (var root in scene.RootList)
                {
                    if (root.Name == rootName && root.Transform.Find(rest) is { } found && found.SceneObject.ActiveInHierarchy)
                        return found.SceneObject;
                }
            }

            return null;
        }
        foreach (var scene in (ReadOnlySpan<Scene>)[ActiveScene, PersistentScene])
        {
            foreach (var root in scene.RootList)
                if (FindActive(root, nameOrPath) is { } found) return found;
        }

        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.ChildList)
            if (FindActive(child.SceneObject, name) is { } found) return found;
        return null;
    }
}
