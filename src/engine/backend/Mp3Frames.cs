using System.Buffers.Binary;

namespace Corvane.Engine;

/// <summary>
/// Counts the samples an MP3 file decodes to by walking its frame headers as a decoder does
/// (skipping bytes that are no frame header), so a file longer than <see cref="AudioHeader"/>
/// allows is refused before it is decoded.
/// </summary>
internal static class Mp3Frames
{
    // kbps by [version is MPEG-1 ? 0 : 1][layer 1..3 - 1][index]
    private static readonly int[][][] s_bitrates =
    [
        [
            [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
            [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
            [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
        ],
        [
            [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
            [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
            [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
        ],
    ];

    private static readonly int[] s_rates = [44100, 48000, 32000];

    public static string? Refusal(ReadOnlySpan<byte> file)
    {
        var at = SkipId3(file);
        long samples = 0;
        double seconds = 0;
        while (at + 4 <= file.Length)
        {
            if (!TryReadHeader(file[at..], out var length, out var frameSamples, out var channels, out var rate))
            {
                at++;
                continue;
            }
            samples += (long)frameSamples * channels;
            seconds += (double)frameSamples / rate;
            if (seconds > AudioHeader.MaxSeconds || samples > AudioHeader.MaxSamples)
                return $"the sound lasts more than the {AudioHeader.MaxSeconds}-second or {AudioHeader.MaxSamples}-sample limit";
            at += length;
        }
        return null;
    }

    private static int SkipId3(ReadOnlySpan<byte> file)
    {
        if (file.Length < 10 || !file.StartsWith("ID3"u8))
            return 0;
        // a syncsafe size: 7 bits per byte
        var size = (file[6] & 0x7F) << 21 | (file[7] & 0x7F) << 14 | (file[8] & 0x7F) << 7 | (file[9] & 0x7F);
        return 10 + size;
    }

    private static bool TryReadHeader(ReadOnlySpan<byte> bytes, out int length, out int frameSamples, out int channels, out int rate)
    {
        length = frameSamples = channels = rate = 0;
        var header = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if ((header & 0xFFE00000) != 0xFFE00000)
            return false;
        var version = (int)(header >> 19) & 3;    // 0 MPEG-2.5, 1 reserved, 2 MPEG-2, 3 MPEG-1
        var layer = 4 - ((int)(header >> 17) & 3); // 1..3; 4 is reserved
        var bitrateIndex = (int)(header >> 12) & 15;
        var rateIndex = (int)(header >> 10) & 3;
        if (version == 1 || layer == 4 || bitrateIndex == 15 || rateIndex == 3)
            return false;
        var mpeg1 = version == 3;
        rate = s_rates[rateIndex] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
        channels = ((header >> 6) & 3) == 3 ? 1 : 2;
        frameSamples = layer == 1 ? 384 : layer == 3 && !mpeg1 ? 576 : 1152;
        var padding = (int)(header >> 9) & 1;
        var bitrate = s_bitrates[mpeg1 ? 0 : 1][layer - 1][bitrateIndex] * 1000;
        // a free-format frame gives no length: step over its header alone
        length = bitrate == 0 ? 4
            : layer == 1 ? (12 * bitrate / rate + padding) * 4
            : frameSamples / 8 * bitrate / rate + padding;
        return length >= 4;
    }
}
