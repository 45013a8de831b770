using System.Buffers.Binary;

namespace Corvane.Engine;

/// <summary>
/// Reads how long a WAV, OGG Vorbis or MP3 file is, without decoding it: the WAV and OGG decoders
/// allocate for the length the header declares, so a small file that claims hours of sound is refused
/// before they run. MP3 declares no length; its frames are counted as a decoder finds them.
/// </summary>
internal static class AudioHeader
{
    /// <summary>The longest sound that may be decoded: ten minutes.</summary>
    public const int MaxSeconds = 600;

    /// <summary>The most samples (all channels) a decoded sound may have: 256 MiB of floats.</summary>
    public const long MaxSamples = 64L * 1024 * 1024;

    /// <summary>Null when the sound may be decoded; otherwise why not.</summary>
    public static string? Refusal(ReadOnlySpan<byte> file, string extension)
    {
        long frames;
        int channels, sampleRate;
        switch (extension)
        {
            case ".wav":
                if (ReadWav(file, out frames, out channels, out sampleRate) is { } wavError) return wavError;
                break;
            case ".ogg":
                if (ReadOgg(file, out frames, out channels, out sampleRate) is { } oggError) return oggError;
                break;
            case ".mp3":
                return Mp3Frames.Refusal(file);
            default:
                return null;
        }
        if (channels <= 0 || sampleRate <= 0)
            return "the sound's header declares no channels or no sample rate";
        if (frames > (long)MaxSeconds * sampleRate || frames * channels > MaxSamples)
            return $"the sound declares {frames} frames of {channels} channels at {sampleRate} Hz, more than the {MaxSeconds}-second or {MaxSamples}-sample limit";
        return null;
    }

    // RIFF chunks: "fmt " gives channels, rate and block size; "data" gives the byte count.
    private static string? ReadWav(ReadOnlySpan<byte> file, out long frames, out int channels, out int sampleRate)
    {
        frames = channels = sampleRate = 0;
        if (file.Length < 12 || !file.StartsWith("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            return "not a readable wav sound";
        var blockAlign = 0;
        for (long at = 12; at + 8 <= file.Length;)
        {
            var id = file.Slice((int)at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file[((int)at + 4)..]);
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > file.Length)
                    return "the sound's format chunk is damaged";
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[((int)body + 2)..]);
                sampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(file[((int)body + 4)..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(file[((int)body + 12)..]);
                if (WavFormatRefusal(file.Slice((int)body, (int)Math.Min(size, file.Length - body)), channels, blockAlign) is { } refusal)
                    return refusal;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (blockAlign == 0)
                    return "the sound's data comes before a valid format chunk";
                if (body + size > file.Length)
                    return $"the sound file is cut short: its data chunk declares {size} bytes, {file.Length - body} follow";
                frames = size / blockAlign;
                return null;
            }
            at = body + size + (size & 1);
        }
        return "the sound has no data chunk";
    }

    // Plain samples only: the compressed wav formats (ADPCM and others) are decoded from a block size the file
    // gives, and a damaged one made the native decoder write past its buffer.
    private static string? WavFormatRefusal(ReadOnlySpan<byte> format, int channels, int blockAlign)
    {
        int tag = BinaryPrimitives.ReadUInt16LittleEndian(format);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(format[14..]);
        if (tag == WavExtensible)
        {
            if (format.Length < 26)
                return "the sound's format chunk is damaged";
            tag = BinaryPrimitives.ReadUInt16LittleEndian(format[24..]);
        }
        if (tag != WavPcm && tag != WavFloat)
            return $"the sound's wav format (tag 0x{tag:X4}) is not supported: use plain PCM or float samples, or ogg or mp3";
        var plain = tag == WavPcm ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
        if (!plain || channels == 0 || blockAlign != channels * (bits / 8))
            return $"the sound's format chunk is inconsistent: {channels} channels of {bits} bits in blocks of {blockAlign} bytes";
        return null;
    }

    private const int WavPcm = 1;
    private const int WavFloat = 3;
    private const int WavExtensible = 0xFFFE;

    // Channels and rate come from the Vorbis identification header on the first page; the length is
    // the granule position the decoder looks up near the end. Every "OggS" pattern is taken, page
    // boundary or not, since the decoder scans for them; the largest position counts.
    private static string? ReadOgg(ReadOnlySpan<byte> file, out long frames, out int channels, out int sampleRate)
    {
        frames = channels = sampleRate = 0;
        if (file.Length < 27 || !file.StartsWith("OggS"u8))
            return "not a readable ogg sound";
        var identification = 27 + file[26];
        if (identification + 16 > file.Length || file[identification] != 1 || !file.Slice(identification + 1, 6).SequenceEqual("vorbis"u8))
            return "not a readable ogg sound";
        channels = file[identification + 11];
        sampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(file[(identification + 12)..]));
        for (var at = file.IndexOf("OggS"u8); at >= 0 && at + 14 <= file.Length;)
        {
            var granule = BinaryPrimitives.ReadInt64LittleEndian(file[(at + 6)..]);
            if (granule != -1)
                frames = Math.Max(frames, granule < 0 ? long.MaxValue : granule);
            var next = file[(at + 1)..].IndexOf("OggS"u8);
            at = next < 0 ? -1 : at + 1 + next;
        }
        return null;
    }
}
