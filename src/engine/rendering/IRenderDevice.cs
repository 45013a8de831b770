namespace Corvane.Engine;

/// <summary>
/// The drawing half of a backend: device textures made from RGBA pixels, and runs of textured quads
/// drawn in the order given. Texture handles are positive; 0 is never a texture.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Size of the drawable screen in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Makes a texture from <paramref name="rgba"/> (width*height*4 bytes, rows top first).</summary>
    int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Replaces a rectangle of a texture's pixels.</summary>
    void UpdateTexture(int texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Frees a texture; quads already drawn with it this frame still show it.</summary>
    void DestroyTexture(int texture);

    /// <summary>Fills the whole screen with <paramref name="colour"/>.</summary>
    void Clear(Color32 colour);

    /// <summary>Draws the quads in order; each one's <see cref="SpriteQuad.Texture"/> is ignored for <paramref name="texture"/>.</summary>
    void DrawQuads(int texture, ReadOnlySpan<SpriteQuad> quads);

    /// <summary>
    /// Copies what has been drawn so far this frame into <paramref name="rgba"/>
    /// (ScreenWidth*ScreenHeight*4 bytes, rows top first, alpha 255).
    /// </summary>
    void ReadScreen(Span<byte> rgba);

    /// <summary>Starts drawing off screen for a screen effect; false when the device has no effects,
    /// and drawing goes on to the screen.</summary>
    bool BeginScreenEffect() => false;

    /// <summary>Draws what was drawn since <see cref="BeginScreenEffect"/> over the whole screen
    /// through the fragment source of <paramref name="material"/>'s shader, with its floats.</summary>
    void EndScreenEffect(Material material) { }
}
