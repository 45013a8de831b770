using Corvane.Engine;
using Corvane.Engine.Tests;

namespace Corvane.EndToEnd.Tests;

/// <summary>
/// The headless backend with every frame it presents drawn a second time by the reference rasteriser (the first,
/// per-pixel software device) and compared with the device's pixels, so a whole hall run proves the faster device
/// draws what the first one did.
/// </summary>
internal sealed class ReferenceCheckedBackend(HeadlessBackend inner) : IBackend, IRenderDevice
{
    private readonly ReferenceRasteriser _reference = new(inner.Device.ScreenWidth, inner.Device.ScreenHeight);
    private byte[] _screen = new byte[inner.Device.ScreenWidth * inner.Device.ScreenHeight * 4];
    private bool _drew;

    /// <summary>Frames that drew and were compared.</summary>
    public int FramesCompared { get; private set; }

    /// <summary>The first frame whose pixels differed from the reference's, and how many differed; empty when none did.</summary>
    public string FirstDifference { get; private set; } = "";

    public string Name => inner.Name;
    public IClock Clock => inner.Clock;
    public IRenderDevice Device => this;
    public MediaCodecs Codecs => inner.Codecs;
    public IAudioDevice Audio => inner.Audio;
    public bool ShouldClose => inner.ShouldClose;
    public bool IsFocused => inner.IsFocused;
    public bool IsMinimised => inner.IsMinimised;
    public int ScreenWidth => inner.Device.ScreenWidth;
    public int ScreenHeight => inner.Device.ScreenHeight;

    public void BeginFrame(InputSnapshot input) => inner.BeginFrame(input);

    public void ApplyScreen(ScreenSettings settings, UnsupportedCalls unsupported) => inner.ApplyScreen(settings, unsupported);

    public void Present(bool drawn)
    {
        if (_drew)
            Compare();
        _drew = false;
        inner.Present(drawn);
    }

    public void Dispose() => inner.Dispose();

    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var texture = inner.Device.CreateTexture(width, height, rgba);
        _reference.SetTexture(texture, width, height, rgba.IsEmpty ? new byte[width * height * 4] : rgba.ToArray());
        return texture;
    }

    public void UpdateTexture(int texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        inner.Device.UpdateTexture(texture, x, y, width, height, rgba);
        _reference.UpdateTexture(texture, x, y, width, height, rgba);
    }

    public void DestroyTexture(int texture)
    {
        inner.Device.DestroyTexture(texture);
        _reference.DestroyTexture(texture);
    }

    public void Clear(Color32 colour)
    {
        FollowResize();
        inner.Device.Clear(colour);
        _reference.Clear(colour);
        _drew = true;
    }

    public void DrawQuads(int texture, ReadOnlySpan<SpriteQuad> quads)
    {
        FollowResize();
        inner.Device.DrawQuads(texture, quads);
        _reference.DrawQuads(texture, quads);
        _drew = true;
    }

    public void ReadScreen(Span<byte> rgba) => inner.Device.ReadScreen(rgba);

    // The test resizes the headless screen between frames, which gives the device a new, black frame buffer.
    private void FollowResize()
    {
        if (_reference.Width == ScreenWidth && _reference.Height == ScreenHeight)
            return;
        _reference.Resize(ScreenWidth, ScreenHeight);
        _screen = new byte[ScreenWidth * ScreenHeight * 4];
    }

    private void Compare()
    {
        FramesCompared++;
        inner.Device.ReadScreen(_screen);
        if (FirstDifference.Length > 0 || _screen.AsSpan().SequenceEqual(_reference.Screen))
            return;
        var differing = 0;
        for (var i = 0; i < _screen.Length; i++)
        {
            if (_screen[i] != _reference.Screen[i])
                differing++;
        }
        FirstDifference = $"drawn frame {FramesCompared}: {differing} bytes differ from the reference";
    }
}
