namespace Corvane.Engine;

/// <summary>
/// A part attached to one scene object. Plain components carry data (transforms, renderers);
/// <see cref="Behaviour"/> adds the enabled flag and the engine callbacks.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    /// <summary>A component is named after its object.</summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? "";
        set { if (_sceneObject is not null) _sceneObject.Name = value; }
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    private protected override void DestroyCore(bool immediate) => SceneObject.RemoveComponent(this, immediate);

    internal void MarkRemoved() => MarkDestroyed();

    /// <summary>Called when the object becomes active in its hierarchy for the first time with this component.</summary>
    internal virtual void HandleActivated() { }

    /// <summary>Called when the object stops being active in its hierarchy.</summary>
    internal virtual void HandleDeactivated() { }

    private bool _destroySent;

    /// <summary>
    /// Runs <see cref="HandleDestroyed"/> once: a destroyed callback that destroys this component
    /// again, or a sibling the object is about to destroy, must not send it a second time.
    /// </summary>
    internal void SendDestroyed()
    {
        if (_destroySent) return;
        _destroySent = true;
        HandleDestroyed();
    }

    /// <summary>Called once when the component is destroyed, after <see cref="HandleDeactivated"/>.</summary>
    internal virtual void HandleDestroyed() { }
}
