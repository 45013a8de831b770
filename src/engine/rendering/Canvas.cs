using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A screen-space canvas: its object's UI rectangle is kept the size of the screen, and the
/// graphics below it draw over the world, in hierarchy order (a child over its parent, a later
/// sibling over an earlier one). Put it on an object made with <see cref="World.CreateUiObject"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortOrder;

    /// <summary>Canvases draw from the lowest order up. The default is 0.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            if (IsActiveAndEnabled)
                RenderRegistry.Place(World.Drawables.Canvases, this, static c => c._sortOrder);
        }
    }

    /// <summary>Fits the root rectangle to the screen; the renderer calls it before drawing.</summary>
    internal void FitToScreen()
    {
        if (SceneObject.UiRect is not { } rect)
            return;
        var size = new Vector2(World.Screen.Width, World.Screen.Height);
        // Every change re-places everything below: only a changed screen may cause one.
        if (rect.SizeDelta == size && rect.AnchoredPosition == size / 2f && rect.AnchorMin == Vector2.Zero
            && rect.AnchorMax == Vector2.Zero && rect.Pivot == new Vector2(0.5f, 0.5f)
            && rect.LocalRotation == Quaternion.Identity && rect.LocalScale == Vector3.One)
        {
            return;
        }
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = size / 2f;
        rect.LocalRotation = Quaternion.Identity;
        rect.LocalScale = Vector3.One;
    }

    protected internal override void OnEnabled() =>
        RenderRegistry.Place(World.Drawables.Canvases, this, static c => c._sortOrder);

    protected internal override void OnDisabled() => World.Drawables.Canvases.Remove(this);
}
