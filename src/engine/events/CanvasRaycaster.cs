using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Hits the graphics of screen canvases that are raycast targets: the topmost canvas first, and in a
/// canvas what is drawn last first (later siblings over earlier ones, children over their parent).
/// A point outside a <see cref="ClipToRect"/> hits nothing below it. Allocation-free.
/// </summary>
public sealed class CanvasRaycaster : IPointerRaycaster
{
    /// <summary>Canvases draw over the world, so they are asked before world raycasters of a lower order.</summary>
    public const int CanvasOrder = 1000;

    private readonly RenderRegistry _registry;

    internal CanvasRaycaster(RenderRegistry registry) => _registry = registry;

    public int Order => CanvasOrder;

    public bool TryRaycast(Vector2 screenPoint, out PointerHit hit)
    {
        var canvases = _registry.Canvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            canvases[i].FitToScreen();
            if (Find(canvases[i].Transform, screenPoint) is { } target)
            {
                hit = new PointerHit(target, null);
                return true;
            }
        }
        hit = default;
        return false;
    }

    /// <summary>Whether the screen point falls in the rectangle (canvas units are screen pixels).</summary>
    public static bool Contains(UiRect rect, Vector2 screenPoint)
    {
        // The inverse of the 2D part of the placement: cheaper than inverting the whole matrix.
        var m = rect.LocalToWorldMatrix;
        var determinant = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(determinant) < 1e-12f)
            return false;
        var dx = screenPoint.X - m.M41;
        var dy = screenPoint.Y - m.M42;
        var x = (dx * m.M22 - dy * m.M21) / determinant;
        var y = (dy * m.M11 - dx * m.M12) / determinant;
        var r = rect.Rect;
        return x >= r.X && x <= r.XMax && y >= r.Y && y <= r.YMax;
    }

    private static SceneObject? Find(Transform node, Vector2 point)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy)
            return null;
        var rect = node as UiRect;
        // One pass over the components finds both what clips and what can be hit.
        var clips = false;
        var target = false;
        if (rect is not null)
        {
            var components = obj.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case ClipToRect { IsActiveAndEnabled: true }: clips = true; break;
                    case Graphic { IsActiveAndEnabled: true, RaycastTarget: true }: target = true; break;
                }
            }
        }
        var inside = (clips || target) && Contains(rect!, point);
        if (clips && !inside)
            return null;
        var children = node.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (Find(children[i], point) is { } found)
                return found;
        }
        return target && inside ? obj : null;
    }
}
