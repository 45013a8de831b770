using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Gives world objects with colliders pointer events: the ray from each camera through the screen
/// point, the camera of the highest depth first, hits the nearest collider (triggers included)
/// whose layer that camera shows. Asked after the canvases, which draw over the world.
/// Allocation-free once its hit list has grown.
/// </summary>
public sealed class ColliderRaycaster : IPointerRaycaster
{
    /// <summary>Below <see cref="CanvasRaycaster.CanvasOrder"/>: canvases are hit first.</summary>
    public const int ColliderOrder = 0;

    private readonly RenderRegistry _registry;
    private readonly ContactWorld _contacts;
    private readonly List<ShapeHit> _hits = new();

    internal ColliderRaycaster(RenderRegistry registry, ContactWorld contacts)
    {
        _registry = registry;
        _contacts = contacts;
    }

    public int Order => ColliderOrder;

    public bool TryRaycast(Vector2 screenPoint, out PointerHit hit)
    {
        var cameras = _registry.Cameras;
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            var camera = cameras[i];
            var origin = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0));
            var forward = camera.ScreenToWorldPoint(new Vector3(screenPoint, 1)) - origin;
            _contacts.RaycastAll(origin, forward, float.PositiveInfinity, _hits);
            foreach (var h in _hits)
            {
                if (!camera.ShowsLayer(h.Collider.SceneObject.Layer)) continue;
                hit = new PointerHit(h.Collider.SceneObject, camera);
                _hits.Clear();
                return true;
            }
        }
        _hits.Clear();
        hit = default;
        return false;
    }
}
