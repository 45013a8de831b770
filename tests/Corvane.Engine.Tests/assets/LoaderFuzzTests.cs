using System.Buffers.Binary;
using CsCheck;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>
/// Damaged media reach the native decoders and the font rasteriser only through our checks: any damage to a valid
/// PNG, WAV or TrueType file decodes or is refused with a reason, and the process lives. CsCheck_Time=N (seconds
/// per property) turns each into a longer campaign.
/// </summary>
public sealed class LoaderFuzzTests
{
    private static readonly byte[] s_png = RaylibImageCodec.Instance.EncodePng(new DecodedImage(16, 12, Gradient(16, 12)));
    private static readonly byte[] s_wav = Wav(channels: 1, sampleRate: 22050, samples: 600);
    private static readonly byte[] s_font = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");

    [Fact]
    public void Png_AnyDamage_DecodesOrIsRefusedWithAReason() =>
        Damaged(s_png, Whole(s_png)).Sample(bytes =>
            RaylibImageCodec.Instance.TryDecode(bytes, ".png", out var image, out var error)
                ? image.Rgba.Length == image.Width * image.Height * 4
                : error.Length > 0,
            iter: 3000, threads: 1);

    [Fact]
    public void Wav_AnyDamage_DecodesOrIsRefusedWithAReason() =>
        Damaged(s_wav, Whole(s_wav)).Sample(bytes =>
            RaylibAudioCodec.Instance.TryDecode(bytes, ".wav", out var audio, out var error)
                ? audio.Channels > 0
                : error.Length > 0,
            iter: 3000, threads: 1);

    // The rasteriser reads the table directory and the tables it names; damage goes where it looks.
    [Fact]
    public void Font_AnyDamage_RasterisesOrIsRefusedWithAReason() =>
        Damaged(s_font, FontTableRegions(s_font)).Select(Gen.Int[32, 0x2FFF], (bytes, codepoint) => (bytes, codepoint)).Sample(c =>
            (RaylibGlyphRasterizer.TryRasterize(c.bytes, 24, 'A', out _, out var error) || error.Length > 0) &&
            (RaylibGlyphRasterizer.TryRasterize(c.bytes, 17, c.codepoint, out _, out error) || error.Length > 0),
            iter: 2000, threads: 1);

    // A copy of the file cut short, or with a few bytes in one region overwritten, or with one 32-bit field set to
    // an extreme (sizes, offsets and counts are where decoders trust the file).
    private static Gen<byte[]> Damaged(byte[] file, Gen<(int Start, int Length)> region) => Gen.OneOf(
        Gen.Int[0, file.Length - 1].Select(length => file[..length]),
        region.SelectMany(r => Gen.Int[r.Start, r.Start + r.Length - 1].Array[1, 8].Select(Gen.Byte.Array[8], (at, values) =>
        {
            var copy = (byte[])file.Clone();
            for (var i = 0; i < at.Length; i++) copy[at[i]] = values[i];
            return copy;
        })),
        region.SelectMany(r => Gen.Int[r.Start, Math.Max(r.Start, r.Start + r.Length - 4)].Select(
            Gen.OneOfConst(0u, 1u, 0x7FFFFFFFu, 0xFFFFFFFFu, 0x10000u, (uint)file.Length), Gen.Bool, (at, value, big) =>
            {
                var copy = (byte[])file.Clone();
                if (big) BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at), value);
                else BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), value);
                return copy;
            })));

    private static Gen<(int, int)> Whole(byte[] file) => Gen.Const((0, file.Length));

    private static Gen<(int, int)> FontTableRegions(byte[] font)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var regions = new List<(int, int)> { (0, 12 + 16 * tables) };
        for (var i = 0; i < tables; i++)
        {
            var record = font.AsSpan(12 + 16 * i);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // The outline table is large: its first glyphs ('A' is near the start) are what gets read.
            regions.Add((offset, Math.Max(4, Math.Min(length, 64 * 1024))));
        }
        return Gen.OneOfConst([.. regions]);
    }

    private static byte[] Gradient(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        return rgba;
    }

    private static byte[] Wav(short channels, int sampleRate, int samples)
    {
        var data = samples * channels * 2;
        var wav = new byte[44 + data];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), data);
        for (var i = 0; i < samples * channels; i++)
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44 + 2 * i), (short)(Math.Sin(i * 0.05) * 12000));
        return wav;
    }
}
