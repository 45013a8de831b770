namespace Corvane.Engine;

/// <summary>Turns image files into RGBA pixels and pixels into PNG files; thread-safe.</summary>
public interface IImageCodec
{
    /// <summary>Decodes a PNG or JPEG (<paramref name="extension"/> ".png", ".jpg", ".jpeg") to RGBA pixels.</summary>
    bool TryDecode(ReadOnlySpan<byte> encoded, string extension, out DecodedImage image, out string error);

    /// <summary>Writes pixels (rows top first) as a PNG file, making its folder; false when it cannot be written.</summary>
    bool TryWritePng(string path, DecodedImage image);
}
