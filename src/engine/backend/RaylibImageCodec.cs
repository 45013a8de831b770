// PLATFORM: any; CPU only (the image coders inside raylib), so it serves the window and the headless backend.
// LIMITATIONS: decodes PNG and JPEG (baseline and progressive); encodes PNG only.
// CONFIGURATION: none.
// DEPENDENCIES: Raylib-cs (LoadImageFromMemory, ImageFormat, ExportImage).
using Raylib_cs;
using RaylibImage = Raylib_cs.Image;

namespace Corvane.Engine;

/// <summary>Decodes image files to RGBA pixels and writes screenshots as PNG, without a display; thread-safe.</summary>
public sealed class RaylibImageCodec : IImageCodec
{
    public static readonly RaylibImageCodec Instance = new();

    private static readonly string[] s_extensions = [".png", ".jpg", ".jpeg"];

    /// <summary>
    /// Decodes a PNG or JPEG file. The bytes' own signature picks the decoder; the extension only has
    /// to name an image type this codec reads.
    /// </summary>
    public unsafe bool TryDecode(ReadOnlySpan<byte> encoded, string extension, out DecodedImage image, out string error)
    {
        image = default;
        if (Array.IndexOf(s_extensions, extension.ToLowerInvariant()) < 0)
        {
            error = $"unsupported image type '{extension}', expected one of: {string.Join(", ", s_extensions)}";
            return false;
        }
        var type = DetectType(encoded);
        if (type is null)
        {
            error = "not a PNG or JPEG image";
            return false;
        }
        if (!ImageHeader.TryReadSize(encoded, out var width, out var height))
        {
            error = "the image data is damaged";
            return false;
        }
        if (!ImageHeader.IsAllowed(width, height))
        {
            error = $"the image declares {width}x{height} pixels, more than the {ImageHeader.MaxSidePixels}-pixel side or {ImageHeader.MaxPixels}-pixel limit";
            return false;
        }
        RaylibImage decoded;
        fixed (byte* data = encoded)
        fixed (byte* typeName = type)
            decoded = Raylib.LoadImageFromMemory((sbyte*)typeName, data, encoded.Length);
        if (decoded.Data is null)
        {
            error = "the image data is damaged";
            return false;
        }
        try
        {
            Raylib.ImageFormat(ref decoded, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new ReadOnlySpan<byte>(decoded.Data, decoded.Width * decoded.Height * 4).ToArray();
            image = new DecodedImage(decoded.Width, decoded.Height, rgba);
            error = "";
            return true;
        }
        finally
        {
            Raylib.UnloadImage(decoded);
        }
    }

    public unsafe byte[] EncodePng(DecodedImage picture)
    {
        var (width, height, rgba) = (picture.Width, picture.Height, picture.Rgba);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        fixed (byte* pixels = rgba)
        fixed (byte* type = ".png\0"u8)
        {
            var image = new RaylibImage { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var size = 0;
            var png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png is null)
                throw new InvalidOperationException($"the PNG encoder refused a {width}x{height} picture");
            try
            {
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
    }

    // The file's own signature decides the decoder; raylib picks it by extension text.
    private static byte[]? DetectType(ReadOnlySpan<byte> file)
    {
        if (ImageHeader.IsPng(file))
            return ".png\0"u8.ToArray();
        if (ImageHeader.IsJpeg(file))
            return ".jpg\0"u8.ToArray();
        return null;
    }
}
