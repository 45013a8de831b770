namespace Corvane.Engine;

/// <summary>Shows a sprite stretched over its UI rectangle, or a plain colour when it has none.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    internal override void Emit(SceneRenderer renderer, in ScreenBox box) => renderer.AddImage(Sprite, box, Color);
}
