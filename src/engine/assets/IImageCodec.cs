namespace Corvane.Engine;

/// <summary>Turns image files into RGBA pixels and pixels into PNG files; thread-safe.</summary>
public interface IImageCodec
{
    /// <summary>Decodes a PNG or JPEG (<paramref name="extension"/> ".png", ".jpg", ".jpeg") to RGBA pixels.</summary>
    bool TryDecode(ReadOnlySpan<byte> encoded, string extension, out DecodedImage image, out string error);

    /// <summary>Encodes pixels (rows top first) as the bytes of a PNG file; the caller writes them where it wants.</summary>
    byte[] EncodePng(DecodedImage image);
}
