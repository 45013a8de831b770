namespace Corvane.Engine;

/// <summary>
/// The seam between the engine and a platform: a window (or none), input, a clock, CPU-side
/// decoding of images, audio and glyphs, and the drawing of a frame. The engine calls, per frame:
/// <see cref="BeginFrame"/>, then the callbacks, then <see cref="ApplyScreen"/> when settings
/// changed, <see cref="Render"/> and <see cref="Present"/>. All calls come from the main thread
/// except the decoders, which also run on worker threads for loads over frames and must be
/// thread-safe.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>A short name for logs ("window", "headless").</summary>
    string Name { get; }

    /// <summary>The clock frame time is taken from.</summary>
    IClock Clock { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>True once the user closed the window.</summary>
    bool ShouldClose { get; }

    bool IsFocused { get; }

    bool IsMinimised { get; }

    /// <summary>Polls window events and writes the held keys, buttons, pointer, typed characters and
    /// device orientation into <paramref name="input"/> (typed characters and scroll start empty).</summary>
    void BeginFrame(InputSnapshot input);

    /// <summary>Applies what the platform supports of the settings; the rest is ignored.</summary>
    void ApplyScreen(ScreenSettings settings);

    /// <summary>Draws the world's cameras and canvases into the frame.</summary>
    void Render(World world);

    /// <summary>Shows the frame and waits to keep the target frame rate.</summary>
    void Present();

    /// <summary>Decodes a PNG or JPEG (<paramref name="extension"/> ".png", ".jpg", ".jpeg") to RGBA pixels.</summary>
    bool TryDecodeImage(ReadOnlySpan<byte> encoded, string extension, out DecodedImage image, out string error);

    /// <summary>Decodes a WAV, OGG or MP3 (<paramref name="extension"/> with its dot) to samples.</summary>
    bool TryDecodeAudio(ReadOnlySpan<byte> encoded, string extension, out DecodedAudio audio, out string error);

    /// <summary>Rasterises one character of a TrueType or OpenType font at a pixel size.</summary>
    bool TryRasterizeGlyph(byte[] fontFile, int pixelSize, int codepoint, out DecodedGlyph glyph, out string error);

    /// <summary>
    /// Copies what the current frame has drawn (rows top first, alpha 255). Valid after
    /// <see cref="Render"/> and before <see cref="Present"/>; false when the backend cannot read back.
    /// </summary>
    bool TryReadScreen(out DecodedImage image)
    {
        image = default;
        return false;
    }
}
