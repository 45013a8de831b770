using System.Numerics;

namespace Corvane.Engine;

/// <summary>Shows part of a texture over its UI rectangle: no sprite needed, any region chosen by <see cref="UvRect"/>.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, as fractions of it with y from the bottom. The default is all of it.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Emit(SceneRenderer renderer, UiRect rect, in Matrix4x4 toWorld) =>
        renderer.AddRawImage(Texture, UvRect, rect.Rect, toWorld, DrawnColor);
}
