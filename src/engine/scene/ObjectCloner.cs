/*
 * Duplicates a scene object tree in two passes. CopyTree first builds the inactive copy top down
 * and records each original with its counterpart; CopyMembers then transfers member values,
 * sending references through Map. The passes cannot be merged, because a component may refer to an
 * object that comes later in the tree. Clone runs both, places the root and activates it last, so
 * callbacks of the copy see filled members.
 */
using System.Collections;

namespace Corvane.Engine;

/// <summary>
/// Copies a live hierarchy: names, flags, layers, placement, components and the values of their
/// settable members (the members templates can set). A reference to an object or component inside
/// the copied hierarchy points to its copy; any other reference, assets included, is shared. Lists
/// and arrays are copied, with their elements mapped the same way. Like a template, the copy is
/// built inactive, filled, then placed and activated.
/// </summary>
internal sealed class ObjectCloner
{
    private readonly World _world;
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Original, Component Copy)> _components = new();

    private ObjectCloner(World world) => _world = world;

    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        if (!original.IsAlive) throw new ArgumentException("The original was destroyed.", nameof(original));
        var cloner = new ObjectCloner(original.World);
        var copy = cloner.CopyTree(original, null);
        cloner.CopyMembers();
        // Under a parent the local placement from CopyTree is kept; without one the root takes the
        // original's world values. An original at local x 2 under an unrotated, unscaled parent at
        // x 10 gives a root at x 12.
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, keepWorldPlacement: false);
        }
        else
        {
            copy.Transform.Position = original.Transform.Position;
            copy.Transform.Rotation = original.Transform.Rotation;
            copy.Transform.LocalScale = original.Transform.LossyScale;
        }
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private SceneObject CopyTree(SceneObject original, Transform? parent)
    {
        var ui = original.Transform is UiRect;
        var copy = ui ? _world.CreateUiObject(original.Name, parent) : _world.CreateObject(original.Name, parent);
        // The root starts inactive whatever the original's flag, which keeps descendants inactive
        // in the hierarchy even with their own flags copied, so AddComponent below runs no
        // callbacks.
        copy.SetActive(parent is not null && original.ActiveSelf);
        copy.Layer = original.Layer;
        _copies[original] = copy;
        _copies[original.Transform] = copy.Transform;
        CopyPlacement(original.Transform, copy.Transform);

        foreach (var component in original.Components)
        {
            if (component is Transform || !component.IsAlive) continue;
            // A skipped component gets no entry in the map, so references to it from the copy
            // still point to the original.
            if (component.GetType().GetConstructor(Type.EmptyTypes) is null)
            {
                _world.Application.Log(LogSeverity.Error, $"Cannot copy {component.GetType().Name} of '{original.Name}': it has no parameterless constructor.");
                continue;
            }
            var added = copy.AddComponent(component.GetType());
            _copies[component] = added;
            _components.Add((component, added));
        }
        foreach (var child in original.Transform.ChildList) CopyTree(child.SceneObject, copy.Transform);
        return copy;
    }

    private static void CopyPlacement(Transform from, Transform to)
    {
        if (from is UiRect a && to is UiRect b)
        {
            (b.AnchorMin, b.AnchorMax, b.Pivot, b.SizeDelta, b.AnchoredPosition) = (a.AnchorMin, a.AnchorMax, a.Pivot, a.SizeDelta, a.AnchoredPosition);
            // Only depth is taken here; X and Y stay as the rectangle values left them.
            b.LocalPosition = b.LocalPosition with { Z = a.LocalPosition.Z };
        }
        else
        {
            to.LocalPosition = from.LocalPosition;
        }

        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }

    private void CopyMembers()
    {
        foreach (var (original, copy) in _components)
        {
            foreach (var member in ComponentMembers.All(original.GetType()))
            {
                // A failure of the caught kinds costs only this member: it is logged and the rest
                // are still copied.
                try
                {
                    ComponentMembers.Set(member, copy, Map(ComponentMembers.Get(member, original)));
                }
                catch (Exception e) when (e is System.Reflection.TargetInvocationException or ArgumentException)
                {
                    _world.Application.Log(LogSeverity.Error, $"Cannot copy {original.GetType().Name}.{member.Name} of '{original.Name}': {e.InnerException?.Message ?? e.Message}");
                }
            }
            // Before activation the setter only stores the flag, so a disabled original yields a
            // copy that is created but not enabled.
            if (original is Behaviour b) ((Behaviour)copy).Enabled = b.Enabled;
        }
    }

    /// <summary>
    /// Recurses through arrays and lists: a List holding a child of the tree and an outside asset
    /// becomes a new List holding the child's copy and the same asset. Other collection classes,
    /// those derived from List included, stay shared.
    /// </summary>
    private object? Map(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return _copies.TryGetValue(obj, out var copy) ? copy : obj;
            case Array array:
                var newArray = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) newArray.SetValue(Map(array.GetValue(i)), i);
                return newArray;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) newList.Add(Map(item));
                return newList;
            default:
                return value;
        }
    }
}
