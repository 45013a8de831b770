using System.Buffers.Binary;

namespace Corvane.Engine.Tests;

/// <summary>A sound's header is outside input: the decoders allocate for the length it declares, so that length is capped first.</summary>
public sealed class AudioLimitTests
{
    // Rows name their file instead of carrying it: megabyte byte-array rows cost seconds of test discovery.
    public static TheoryData<string, string> Refused => new()
    {
        { "wav declaring 1.07 G samples", "cut short" },
        { "wav declaring a size that overflows", "cut short" },
        { "wav of 601 s", "600-second" },
        { "ogg ending at 3600 s", "600-second" },
        { "mp3 of 8400 frames", "600-second" },
    };

    private static (string Extension, byte[] File) RefusedFile(string name) => name switch
    {
        // 244 bytes that declared 1.07 G samples decoded to 8 GiB
        "wav declaring 1.07 G samples" => (".wav", Wav(dataBytes: 200, declaredBytes: 0x7FFFFFF0)),
        // this size overflowed into an OutOfMemoryException out of the decoder
        "wav declaring a size that overflows" => (".wav", Wav(dataBytes: 200, declaredBytes: 0xFFFFFFF0)),
        // honest, but longer than a sound may be: 601 s of 8-bit mono at 8 kHz
        "wav of 601 s" => (".wav", Wav(dataBytes: 601 * 8000, declaredBytes: 601 * 8000)),
        // the decoder takes its length from a page near the end
        "ogg ending at 3600 s" => (".ogg", Ogg(granule: 48000L * 3600)),
        // MP3 declares no length: its frames are counted, 8400 of 0.072 s
        "mp3 of 8400 frames" => (".mp3", Mp3(frames: 8400)),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such file"),
    };

    [Fact]
    public void Mp3FrameCount_BelowTheLimit_IsLetThrough()
    {
        Assert.Null(AudioHeader.Refusal(Mp3(frames: 8000), ".mp3")); // 576 s
        Assert.Null(AudioHeader.Refusal([.. "ID3\x03\0\0\0\0\0\x10"u8, .. new byte[16], .. Mp3(frames: 10)], ".mp3")); // a tag first
    }

    [Theory, MemberData(nameof(Refused))]
    public void TryDecode_DeclaredLengthTooLarge_IsRefusedBeforeDecoding(string name, string reason)
    {
        var (extension, file) = RefusedFile(name);
        Assert.False(RaylibAudioCodec.Instance.TryDecode(file, extension, out var audio, out var error));
        Assert.Contains(reason, error);
        Assert.Null(audio.Samples);
    }

    [Fact]
    public void TryDecode_ShortWav_StillDecodes()
    {
        Assert.True(RaylibAudioCodec.Instance.TryDecode(Wav(dataBytes: 8000, declaredBytes: 8000), ".wav", out var audio, out var error), error);
        Assert.Equal((8000, 1, 8000), (audio.SampleRate, audio.Channels, audio.Samples.Length));
    }

    // 8-bit mono PCM at 8 kHz
    private static byte[] Wav(int dataBytes, uint declaredBytes)
    {
        var file = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(20), 1);    // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(22), 1);    // mono
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(24), 8000); // Hz
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(28), 8000); // bytes per second
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(32), 1);    // block
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(34), 8);    // bits
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(40), declaredBytes);
        file.AsSpan(44).Fill(128);
        return file;
    }

    // MPEG-2.5 layer III frames, 8 kbit/s, 8 kHz mono: 72 bytes and 576 samples each
    private static byte[] Mp3(int frames)
    {
        var file = new byte[72 * frames];
        for (var i = 0; i < frames; i++)
            new byte[] { 0xFF, 0xE3, 0x18, 0xC0 }.CopyTo(file, 72 * i);
        return file;
    }

    // A first page with the Vorbis identification header, then a last page with the given position.
    private static byte[] Ogg(long granule)
    {
        var file = new byte[27 + 1 + 30 + 27];
        "OggS"u8.CopyTo(file);
        file[26] = 1;  // one segment
        file[27] = 30; // of 30 bytes
        file[28] = 1;
        "vorbis"u8.CopyTo(file.AsSpan(29));
        file[28 + 11] = 2;                                                 // stereo
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(28 + 12), 48000); // Hz
        "OggS"u8.CopyTo(file.AsSpan(58));
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(58 + 6), granule);
        return file;
    }
}
