namespace Corvane.Engine;

/// <summary>
/// The CPU-side decoders a backend brings: images and sounds for assets, glyphs for text. Each is
/// thread-safe, since loads over frames decode on worker threads.
/// </summary>
public sealed record MediaCodecs(IImageCodec Images, IAudioDecoder Sounds, IGlyphRasterizer Glyphs);
