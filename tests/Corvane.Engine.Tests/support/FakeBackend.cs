using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>
/// A window-less backend for core tests: a stepped clock, input written by the test, a device that
/// draws into a small frame buffer, and "decoders" that read a tiny test format so that asset tests
/// need no codec.
/// </summary>
internal sealed class FakeBackend : IBackend
{
    private readonly FakeDevice _device = new();
    private HeadlessAudioDevice? _audio;

    public SteppedClock SteppedClock { get; } = new();
    public IClock Clock => SteppedClock;
    public IRenderDevice Device => _device;
    public IAudioDevice Audio => _audio ??= new HeadlessAudioDevice(Clock);
    public MediaCodecs Codecs { get; } = new(new FakeImages(), new FakeSounds(), new FakeGlyphs());
    public string Name => "fake";
    public bool ShouldClose { get; set; }
    public bool IsFocused { get; set; } = true;
    public bool IsMinimised { get; set; }

    /// <summary>Held keys the next frames report.</summary>
    public HashSet<Key> HeldKeys { get; } = new();

    /// <summary>Runs when the world starts drawing a frame (its first clear).</summary>
    public Action? OnRender
    {
        get => _device.OnClear;
        set => _device.OnClear = value;
    }

    public List<ScreenSettings> AppliedScreens { get; } = new();

    /// <summary>Device textures made and not yet destroyed.</summary>
    public int LiveTextures => _device.LiveTextures;

    public void BeginFrame(InputSnapshot input)
    {
        Array.Clear(input.Keys);
        foreach (var k in HeldKeys) input.Keys[(int)k] = true;
    }

    public void ApplyScreen(ScreenSettings settings, UnsupportedCalls unsupported) => AppliedScreens.Add(settings);

    public void Present(bool drawn) { }

    public static byte[] EncodeImage(int width, int height, byte r, byte g, byte b, byte a)
    {
        var bytes = new byte[5 + width * height * 4];
        "IMG"u8.CopyTo(bytes);
        bytes[3] = (byte)width;
        bytes[4] = (byte)height;
        for (var i = 5; i < bytes.Length; i += 4) (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (r, g, b, a);
        return bytes;
    }

    public void Dispose() { }

    /// <summary>An 800x600 software device that tells the test when a frame's drawing starts.</summary>
    private sealed class FakeDevice : IRenderDevice
    {
        private readonly SoftwareRenderDevice _inner = new(800, 600);

        public Action? OnClear { get; set; }
        public int LiveTextures { get; private set; }
        public int ScreenWidth => _inner.ScreenWidth;
        public int ScreenHeight => _inner.ScreenHeight;
        public void UpdateTexture(int texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba) =>
            _inner.UpdateTexture(texture, x, y, width, height, rgba);

        public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
        {
            LiveTextures++;
            return _inner.CreateTexture(width, height, rgba);
        }

        public void DestroyTexture(int texture)
        {
            LiveTextures--;
            _inner.DestroyTexture(texture);
        }
        public void DrawQuads(int texture, ReadOnlySpan<SpriteQuad> quads) => _inner.DrawQuads(texture, quads);
        public void ReadScreen(Span<byte> rgba) => _inner.ReadScreen(rgba);

        public void Clear(Color32 colour)
        {
            OnClear?.Invoke();
            _inner.Clear(colour);
        }
    }

    /// <summary>Test images are "IMG" + width byte + height byte + RGBA bytes; "BUG" makes the decoder throw.</summary>
    private sealed class FakeImages : IImageCodec
    {
        public bool TryDecode(ReadOnlySpan<byte> encoded, string extension, out DecodedImage image, out string error)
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

        public byte[] EncodePng(DecodedImage image) => throw new NotSupportedException("the fake backend writes no files");
    }

    /// <summary>Test sounds are 16-bit little-endian mono samples at 8 kHz.</summary>
    private sealed class FakeSounds : IAudioDecoder
    {
        public bool TryDecode(ReadOnlySpan<byte> encoded, string extension, out DecodedAudio audio, out string error)
        {
            var samples = new float[encoded.Length / 2];
            for (var i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(encoded.Slice(i * 2, 2)) / 32768f;
            audio = new DecodedAudio(8000, 1, samples);
            error = "";
            return true;
        }
    }

    private sealed class FakeGlyphs : IGlyphRasterizer
    {
        public bool TryRasterize(FontFace face, int pixelSize, int codepoint, out DecodedGlyph glyph, out string error)
        {
            glyph = new DecodedGlyph(codepoint, 1, 1, 0, 0, pixelSize / 2, [255]);
            error = "";
            return true;
        }
    }
}
