using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Finds what a screen point touches, for the pointer event system. Canvases have one built in;
/// world colliders plug in another through <see cref="PointerDispatcher.AddRaycaster"/>.
/// </summary>
public interface IPointerRaycaster
{
    /// <summary>Raycasters are asked from the highest order down; the first hit wins. Canvases are <see cref="CanvasRaycaster.CanvasOrder"/>.</summary>
    int Order { get; }

    /// <summary>The topmost object at <paramref name="screenPoint"/> (pixels, origin bottom left), if any.</summary>
    bool TryRaycast(Vector2 screenPoint, out PointerHit hit);
}

/// <summary>An object a raycaster hit, and the camera it was seen through (null on a screen canvas).</summary>
public readonly record struct PointerHit(SceneObject Target, Camera? Camera);
