using System.Buffers.Binary;

namespace Corvane.Engine;

/// <summary>
/// Reads the pixel size that a PNG or JPEG file declares, without decoding it, so a small file that
/// claims a huge picture is refused before the decoder allocates for it.
/// </summary>
internal static class ImageHeader
{
    /// <summary>The longest side a decoded picture may have.</summary>
    public const int MaxSidePixels = 16384;

    /// <summary>The most pixels a decoded picture may have (256 MiB of RGBA).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>Width and height from the PNG header chunk or the first JPEG frame header; false when neither is readable.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> file, out int width, out int height)
    {
        width = height = 0;
        if (IsPng(file) && file.Length >= 24 && file.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            var w = BinaryPrimitives.ReadUInt32BigEndian(file[16..]);
            var h = BinaryPrimitives.ReadUInt32BigEndian(file[20..]);
            if (w > int.MaxValue || h > int.MaxValue) return false;
            (width, height) = ((int)w, (int)h);
            return true;
        }
        return TryReadJpegSize(file, out width, out height);
    }

    public static bool IsPng(ReadOnlySpan<byte> file) => file.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']);

    public static bool IsJpeg(ReadOnlySpan<byte> file) => file.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    /// <summary>True when a picture of this size may be decoded.</summary>
    public static bool IsAllowed(int width, int height) =>
        width > 0 && height > 0 && width <= MaxSidePixels && height <= MaxSidePixels && (long)width * height <= MaxPixels;

    // Walks the marker segments up to the first start-of-frame (SOF0..SOF15 but DHT, JPG and DAC).
    private static bool TryReadJpegSize(ReadOnlySpan<byte> file, out int width, out int height)
    {
        width = height = 0;
        if (!IsJpeg(file)) return false;
        var at = 2;
        while (at + 4 <= file.Length)
        {
            if (file[at] != 0xFF) return false;
            var marker = file[at + 1];
            if (marker == 0xFF) { at++; continue; }          // fill byte
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { at += 2; continue; } // no length
            int length = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 2)..]);
            if (length < 2) return false;
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (at + 9 > file.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 7)..]);
                return true;
            }
            at += 2 + length;
        }
        return false;
    }
}
