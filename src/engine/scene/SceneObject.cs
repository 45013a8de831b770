using System.Reflection;

namespace Corvane.Engine;

/// <summary>
/// A node of the scene graph: a name, an active flag, a layer, a transform (parent and children)
/// and components. Create one with <see cref="World.CreateObject"/>.
/// </summary>
/// <remarks>
/// Active in hierarchy means active itself and under active parents. Activation runs, object by
/// object from the top down and component by component in the order they were added: created
/// (first time only), then enabled. Deactivation runs disabled the same way and stops the
/// object's frame routines.
/// </remarks>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _destroyQueued;
    private bool _destroying;
    private int _layer;

    internal SceneObject(World world, string name, bool withUiRect)
    {
        World = world;
        Name = name;
        Transform = withUiRect ? new UiRect() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
    }

    public World World { get; }

    public Transform Transform { get; }

    /// <summary>The transform as a UI rectangle, or null for a plain transform.</summary>
    public UiRect? UiRect => Transform as UiRect;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as their list, for hot loops that should not go through the interface.</summary>
    internal List<Component> ComponentList => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The layer number, 0 to <see cref="LayerTable.Count"/> - 1.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= LayerTable.Count) throw new ArgumentOutOfRangeException(nameof(value), $"A layer is 0 to {LayerTable.Count - 1}.");
            _layer = value;
        }
    }

    /// <summary>The scene this object's root belongs to; null once destroyed.</summary>
    public Scene? Scene => Transform.Root.SceneObject.RootScene;

    internal Scene? RootScene;

    public void SetActive(bool active)
    {
        if (!IsAlive || _activeSelf == active) return;
        _activeSelf = active;
        RefreshActivation();
    }

    /// <summary>Re-derives the hierarchy flag after a change of the own flag or of the parent.</summary>
    internal void RefreshActivation()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now) Activate();
        else Deactivate();
    }

    // Callbacks may destroy components or children at once, so both walks go over copies and skip
    // what was destroyed on the way; what is added on the way activates as it is attached.
    private void Activate()
    {
        foreach (var c in _components.ToArray())
        {
            if (!_activeInHierarchy) return;
            if (c.IsAlive) c.HandleActivated();
        }
        foreach (var child in Transform.ChildList.ToArray())
        {
            if (!_activeInHierarchy) return;
            if (child.IsAlive) child.SceneObject.RefreshActivation();
        }
    }

    private void Deactivate()
    {
        foreach (var c in _components.ToArray())
        {
            if (_activeInHierarchy) return;
            if (c.IsAlive) c.HandleDeactivated();
        }
        foreach (var child in Transform.ChildList.ToArray())
        {
            if (_activeInHierarchy) return;
            if (child.IsAlive) child.SceneObject.RefreshActivation();
        }
    }

    /// <summary>Sets the layer by its name; false when no layer has that name.</summary>
    public bool TrySetLayer(string layerName)
    {
        var layer = World.Layers.IndexOf(layerName);
        if (layer < 0) return false;
        Layer = layer;
        return true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Adds a component of a type known only at run time.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"'{type.Name}' is not a component type that can be added.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"Scene object '{Name}' was destroyed.");
        if (component is Transform) throw new InvalidOperationException("A scene object has exactly one transform.");
        component.Attach(this);
        _components.Add(component);
        if (_activeInHierarchy) component.HandleActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every live component of type T to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) results.Add(t);
    }

    /// <summary>The first T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends every live T on this object and below it, depth first; inactive objects only when asked.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.ChildList) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first T on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Calls the method <paramref name="methodName"/> on every component of this object that has one,
    /// passing <paramref name="text"/> to a method that takes one string, or nothing to a method with no
    /// parameters. Returns false, and logs a warning, when no component has such a method.
    /// </summary>
    public bool SendMessage(string methodName, string? text = null)
    {
        var received = false;
        for (var i = 0; i < _components.Count; i++)
        {
            var component = _components[i];
            if (!component.IsAlive || !MessageTargets.TryFind(component.GetType(), methodName, out var method)) continue;
            received = true;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 0 ? null : [text]);
            }
            catch (TargetInvocationException e)
            {
                World.Application.LogException(e.InnerException ?? e, component);
            }
        }
        if (!received) World.Application.Log(LogSeverity.Warning, $"SendMessage '{methodName}' on '{Name}': no component has such a method.");
        return received;
    }

    internal void RemoveComponent(Component component, bool immediate)
    {
        if (component is Transform) throw new InvalidOperationException("A transform goes only with its scene object; destroy the object instead.");
        if (immediate) DestroyComponentNow(component);
        else World.QueueDestroy(component);
    }

    internal void DestroyComponentNow(Component component)
    {
        if (!component.IsAlive) return;
        if (_activeInHierarchy) component.HandleDeactivated();
        component.SendDestroyed();
        _components.Remove(component);
        component.MarkRemoved();
    }

    private protected override void DestroyCore(bool immediate)
    {
        if (immediate)
        {
            DestroyHierarchyNow();
        }
        else if (!_destroyQueued)
        {
            _destroyQueued = true;
            World.QueueDestroy(this);
        }
    }

    /// <summary>Destroys this object and everything below it: disabled (top down), then destroyed (top down).</summary>
    internal void DestroyHierarchyNow()
    {
        // A destroyed callback may destroy a part of the same hierarchy; that part goes with it once.
        if (!IsAlive || _destroying) return;
        MarkDestroying();
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            Deactivate();
        }
        SendDestroyed();
        Transform.DetachForDestroy();
        MarkTreeDestroyed();
    }

    private void MarkDestroying()
    {
        _destroying = true;
        foreach (var child in Transform.ChildList) child.SceneObject.MarkDestroying();
    }

    private void SendDestroyed()
    {
        foreach (var c in _components.ToArray()) c.SendDestroyed();
        foreach (var child in Transform.ChildList.ToArray()) child.SceneObject.SendDestroyed();
    }

    private void MarkTreeDestroyed()
    {
        foreach (var c in _components) c.MarkRemoved();
        foreach (var child in Transform.ChildList) child.SceneObject.MarkTreeDestroyed();
        MarkDestroyed();
    }
}
