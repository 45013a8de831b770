using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>
/// A window-less backend for core tests: a stepped clock, input written by the test, and
/// "decoders" that read a tiny test format so that asset tests need no codec.
/// </summary>
internal sealed class FakeBackend : IBackend
{
    public SteppedClock SteppedClock { get; } = new();
    public IClock Clock => SteppedClock;
    public string Name => "fake";
    public int ScreenWidth { get; set; } = 800;
    public int ScreenHeight { get; set; } = 600;
    public bool ShouldClose { get; set; }
    public bool IsFocused { get; set; } = true;
    public bool IsMinimised { get; set; }

    /// <summary>Held keys the next frames report.</summary>
    public HashSet<Key> HeldKeys { get; } = new();

    public int RenderCount { get; private set; }
    public Action<World>? OnRender { get; set; }
    public List<ScreenSettings> AppliedScreens { get; } = new();

    public void BeginFrame(InputSnapshot input)
    {
        Array.Clear(input.Keys);
        foreach (var k in HeldKeys) input.Keys[(int)k] = true;
    }

    public void ApplyScreen(ScreenSettings settings) => AppliedScreens.Add(settings);

    public void Render(World world)
    {
        RenderCount++;
        OnRender?.Invoke(world);
    }

    public void Present() { }

    /// <summary>Test images are "IMG" + width byte + height byte + RGBA bytes; "BUG" makes the decoder throw.</summary>
    public bool TryDecodeImage(ReadOnlySpan<byte> encoded, string extension, out DecodedImage image, out string error)
    {
        image = default;
        if (encoded.StartsWith("BUG"u8)) throw new InvalidOperationException("decoder bug");
        if (encoded.Length < 5 || encoded[0] != 'I' || encoded[1] != 'M' || encoded[2] != 'G')
        {
            error = "not an image";
            return false;
        }
        int w = encoded[3], h = encoded[4];
        image = new DecodedImage(w, h, encoded.Slice(5, w * h * 4).ToArray());
        error = "";
        return true;
    }

    public static byte[] EncodeImage(int width, int height, byte r, byte g, byte b, byte a)
    {
        var bytes = new byte[5 + width * height * 4];
        "IMG"u8.CopyTo(bytes);
        bytes[3] = (byte)width;
        bytes[4] = (byte)height;
        for (int i = 5; i < bytes.Length; i += 4) (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (r, g, b, a);
        return bytes;
    }

    /// <summary>Test sounds are 16-bit little-endian mono samples at 8 kHz.</summary>
    public bool TryDecodeAudio(ReadOnlySpan<byte> encoded, string extension, out DecodedAudio audio, out string error)
    {
        var samples = new float[encoded.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(encoded.Slice(i * 2, 2)) / 32768f;
        audio = new DecodedAudio(8000, 1, samples);
        error = "";
        return true;
    }

    public bool TryRasterizeGlyph(byte[] fontFile, int pixelSize, int codepoint, out DecodedGlyph glyph, out string error)
    {
        glyph = new DecodedGlyph(codepoint, 1, 1, 0, 0, pixelSize / 2, [255]);
        error = "";
        return true;
    }

    public void Dispose() { }
}
