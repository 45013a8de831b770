using System.Numerics;

namespace Corvane.Engine;

/// <summary>A region of a texture drawn as one picture.</summary>
public sealed class Sprite : Asset
{
    public const float DefaultPixelsPerUnit = 100;

    /// <param name="rect">The region in texture pixels, origin at the texture's bottom left.</param>
    /// <param name="pivot">The picture's anchor point as a fraction of its size; (0.5, 0.5) is the centre.</param>
    public Sprite(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height || rect.Width <= 0 || rect.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(rect), $"{rect} is not inside the {texture.Width}x{texture.Height} texture.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The whole texture, pivot at the centre.</summary>
    public static Sprite Whole(Texture texture) =>
        new(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { Bundle = texture.Bundle };

    public Texture Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>
    /// The edges a sliced image keeps at their size, in pixels of the sprite: left, bottom, right, top
    /// (X, Y, Z, W). None by default.
    /// </summary>
    public Vector4 Border
    {
        get => _border;
        set
        {
            if (value.X < 0 || value.Y < 0 || value.Z < 0 || value.W < 0 || value.X + value.Z > Rect.Width || value.Y + value.W > Rect.Height)
                throw new ArgumentOutOfRangeException(nameof(value), $"border {value} does not fit the {Rect.Width}x{Rect.Height} sprite");
            _border = value;
        }
    }

    private Vector4 _border;
}
