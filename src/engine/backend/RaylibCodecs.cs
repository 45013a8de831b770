// PLATFORM: any; CPU only, so the window and the headless backend hand out the same set.
// LIMITATIONS: those of the three codecs (see their files).
// CONFIGURATION: none.
// DEPENDENCIES: RaylibImageCodec, RaylibAudioCodec, RaylibGlyphRasterizer.
namespace Corvane.Engine;

/// <summary>The decoders on raylib's CPU code, one shared set for every backend that has no codecs of its own.</summary>
public static class RaylibCodecs
{
    public static MediaCodecs Shared { get; } = new(RaylibImageCodec.Instance, RaylibAudioCodec.Instance, RaylibGlyphRasterizer.Instance);
}
