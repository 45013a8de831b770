// PLATFORM: any; CPU only (the image coders inside raylib), so it serves the window and the headless backend.
// LIMITATIONS: decodes PNG and JPEG (baseline and progressive); encodes PNG only.
// CONFIGURATION: none.
// DEPENDENCIES: Raylib-cs (LoadImageFromMemory, ImageFormat, ExportImage).
using Raylib_cs;

namespace Corvane.Engine;

/// <summary>Decodes image files to RGBA pixels and writes screenshots as PNG, without a display.</summary>
public static class RaylibImageCodec
{
    /// <summary>Decodes a PNG or JPEG file; false when the bytes are not an image of either kind.</summary>
    public static unsafe bool TryDecode(ReadOnlySpan<byte> file, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        var type = DetectType(file);
        if (type is null || file.Length > int.MaxValue)
            return false;
        Image image;
        fixed (byte* data = file)
        fixed (byte* typeName = type)
            image = Raylib.LoadImageFromMemory((sbyte*)typeName, data, file.Length);
        if (image.Data is null)
            return false;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            rgba = new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes RGBA pixels (rows top first) as a PNG file; false when the file cannot be written.</summary>
    public static unsafe bool TryWritePng(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full);
        if (directory is not null)
            Directory.CreateDirectory(directory);
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, full);
        }
    }

    // The file's own signature decides the decoder; raylib picks it by extension text.
    private static byte[]? DetectType(ReadOnlySpan<byte> file)
    {
        if (file.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']))
            return ".png\0"u8.ToArray();
        if (file.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]))
            return ".jpg\0"u8.ToArray();
        return null;
    }
}
