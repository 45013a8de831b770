namespace Corvane.Engine;

/// <summary>
/// Draws a sprite in the world at its object's transform, seen through every camera that shows the
/// object's layer. The sprite's pivot sits at the object's position; one world unit is
/// <c>PixelsPerUnit</c> of the sprite's pixels.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    private int _sortingOrder;

    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the sprite's pixels. The default is white (no change).</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Higher orders draw over lower ones; equal orders draw in the order they turned on.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            if (IsActiveAndEnabled)
                RenderRegistry.Place(World.Drawables.Sprites, this, static s => s._sortingOrder);
        }
    }

    protected internal override void OnEnabled() =>
        RenderRegistry.Place(World.Drawables.Sprites, this, static s => s._sortingOrder);

    protected internal override void OnDisabled() => World.Drawables.Sprites.Remove(this);
}
