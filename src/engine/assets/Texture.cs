namespace Corvane.Engine;

/// <summary>
/// An image as RGBA pixels (4 bytes per pixel, rows from the top) in main memory. Single-pixel
/// access counts x from the left and y from the bottom, as sprite rectangles do. Pixel writes
/// change the data at once; <see cref="Apply"/> bumps <see cref="Version"/> so the renderer
/// uploads the new pixels.
/// </summary>
public sealed class Texture : Asset
{
    private byte[] _pixels;

    public Texture(string name, int width, int height, byte[]? rgba = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba is not null && rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} pixels take {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        _pixels = rgba ?? new byte[width * height * 4];
    }

    internal Texture(string name, DecodedImage image) : this(name, image.Width, image.Height, image.Rgba) { }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels => _pixels;

    /// <summary>Starts at 1; each <see cref="Apply"/> adds one.</summary>
    public int Version { get; private set; } = 1;

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        _pixels[i] = ToByte(color.R);
        _pixels[i + 1] = ToByte(color.G);
        _pixels[i + 2] = ToByte(color.B);
        _pixels[i + 3] = ToByte(color.A);
    }

    /// <summary>Replaces every pixel.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} bytes, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(_pixels);
    }

    /// <summary>Marks the pixel writes as done so the renderer picks them up.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}.");
        return ((Height - 1 - y) * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    private protected override void ReleaseData() => _pixels = [];
}
