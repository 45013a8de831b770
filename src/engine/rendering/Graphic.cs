namespace Corvane.Engine;

/// <summary>A visible element of a canvas: it fills its object's UI rectangle, tinted by <see cref="Color"/>.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The tint. The default is white (no change).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Adds this graphic's quads for the given screen rectangle (pixels, origin top-left, y down).</summary>
    internal abstract void Emit(SceneRenderer renderer, in ScreenBox box);
}
