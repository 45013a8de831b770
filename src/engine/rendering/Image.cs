using System.Numerics;

namespace Corvane.Engine;

/// <summary>Shows a sprite over its UI rectangle, whole or in nine slices, or a plain colour when it has none.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Whether a sliced image draws its middle slice. The default is true.</summary>
    public bool FillCenter { get; set; } = true;

    internal override void Emit(SceneRenderer renderer, UiRect rect, in Matrix4x4 toWorld)
    {
        if (Type == ImageType.Sliced && Sprite is { IsAlive: true, Border: var border } && border != Vector4.Zero)
            renderer.AddSlicedImage(Sprite, rect.Rect, toWorld, DrawnColor, FillCenter);
        else
            renderer.AddImage(Sprite, rect.Rect, toWorld, DrawnColor);
    }
}
