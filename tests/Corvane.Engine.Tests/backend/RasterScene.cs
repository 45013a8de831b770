/*
 * Generates a small random scene from a seed and replays it on two renderers, so that their
 * screens can be compared byte for byte. The constructor makes the textures and the runs of quads
 * up front, and both DrawOn overloads only read them. The random values come from one state that
 * Next advances, so adding, removing or reordering a call changes what is generated after it.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

/// <summary>Which kind of quads a generated <see cref="RasterScene"/> draws.</summary>
public enum RasterShape { Exact, Scaled, Flipped, Mirrored, Turned, OffScreen, Solid, Atlas }

/// <summary>
/// A made-up frame for the software device: a few textures of random pixels (transparent, opaque and in between)
/// and runs of quads of one shape, from a seed, so the same seed always gives the same draws.
/// </summary>
internal sealed class RasterScene
{
    public const int Width = 160;
    public const int Height = 120;

    private readonly List<(int Width, int Height, byte[] Rgba)> _textures = [];
    private readonly List<(int Texture, SpriteQuad[] Quads)> _runs = [];
    private uint _state;

    public RasterScene(RasterShape shape, uint seed, bool clear = true, Color32 tint = default)
    {
        // The product wraps within 32 bits. The added 1 gives seed 0 a start of 1; a state of 0
        // would stay 0 through the shifts in Next.
        _state = seed * 2654435761u + 1;
        Clears = clear;
        // Sides run from 1 to 24 pixels. Solid scenes use single-pixel textures and draw no random
        // number for the size.
        for (var i = 0; i < 3; i++)
            _textures.Add(RandomTexture(shape == RasterShape.Solid ? 1 : 1 + Next(24), shape == RasterShape.Solid ? 1 : 1 + Next(24)));
        for (var run = 0; run < 6; run++)
        {
            var texture = Next(_textures.Count);
            var quads = new SpriteQuad[1 + Next(8)];
            for (var i = 0; i < quads.Length; i++)
                quads[i] = MakeQuad(shape, _textures[texture], tint);
            _runs.Add((texture, quads));
        }
    }

    public bool Clears { get; }

    /// <summary>Draws the scene; returns the screen's bytes.</summary>
    public byte[] DrawOn(SoftwareRenderDevice device)
    {
        // The handles keep the order of the texture list, so a run's texture index finds its
        // handle.
        var handles = _textures.Select(t => device.CreateTexture(t.Width, t.Height, t.Rgba)).ToArray();
        // Without the clear, the quads blend over whatever the device already holds, so both
        // renderers must start from the same screen.
        if (Clears)
            device.Clear(new Color32(20, 40, 60, 255));
        foreach (var (texture, quads) in _runs)
            device.DrawQuads(handles[texture], quads);
        var screen = new byte[Width * Height * 4];
        device.ReadScreen(screen);
        return screen;
    }

    public byte[] DrawOn(ReferenceRasteriser reference)
    {
        // Here the caller picks the texture ids: list index plus one, the same offset the draw
        // loop adds.
        for (var i = 0; i < _textures.Count; i++)
            reference.SetTexture(i + 1, _textures[i].Width, _textures[i].Height, _textures[i].Rgba);
        if (Clears)
            reference.Clear(new Color32(20, 40, 60, 255));
        foreach (var (texture, quads) in _runs)
            reference.DrawQuads(texture + 1, quads);
        return reference.Screen;
    }

    private SpriteQuad MakeQuad(RasterShape shape, (int Width, int Height, byte[] Rgba) texture, Color32 tint)
    {
        // A default tint, all zeros, asks for a random one, opaque at least a third of the time.
        var quad = new SpriteQuad
        {
            U0 = 0, V0 = 0, U1 = 1, V1 = 1,
            Tint = tint == default ? new Color32(Byte(), Byte(), Byte(), Next(3) == 0 ? (byte)255 : Byte()) : tint,
        };
        var at = new Vector2(Next(Width), Next(Height));
        var size = new Vector2(texture.Width, texture.Height);
        switch (shape)
        {
            case RasterShape.Exact:
                // About half of these quads are white, even when the caller passed a tint.
                quad.Tint = Next(2) == 0 ? Color32.White : quad.Tint;
                break;
            case RasterShape.Scaled or RasterShape.Solid:
                at += new Vector2(Fraction(), Fraction());
                size = new Vector2(1 + Fraction() * 70, 1 + Fraction() * 50);
                break;
            case RasterShape.Flipped:
                (quad.U0, quad.U1) = Next(2) == 0 ? (1f, 0f) : (0f, 1f);
                (quad.V0, quad.V1) = Next(2) == 0 ? (1f, 0f) : (0f, 1f);
                size *= 0.5f + Fraction() * 2;
                break;
            case RasterShape.Mirrored:
                // The negative width puts the right corners left of the left ones while the
                // texture coordinates stay in order.
                size = new Vector2(-(1 + Fraction() * 40), 1 + Fraction() * 40);
                break;
            case RasterShape.OffScreen:
                // Corners start up to 40 pixels outside the screen on any side, and sizes go down
                // to zero.
                at = new Vector2(Next(Width + 80) - 40 + Fraction(), Next(Height + 80) - 40 + Fraction());
                size = new Vector2(Fraction() * 90, Fraction() * 90);
                break;
            case RasterShape.Atlas:
                // The start lies below 0.5 and the end at or above it, so the region is neither
                // empty nor reversed.
                quad.U0 = Fraction() * 0.5f;
                quad.V0 = Fraction() * 0.5f;
                quad.U1 = 0.5f + Fraction() * 0.5f;
                quad.V1 = 0.5f + Fraction() * 0.5f;
                size = new Vector2(1 + Fraction() * 60, 1 + Fraction() * 60);
                at += new Vector2(Fraction(), Fraction());
                break;
        }
        var across = new Vector2(size.X, 0);
        var down = new Vector2(0, size.Y);
        // Turns the quad about its top-left corner. At a quarter turn across is (0, width) and
        // down is (-height, 0).
        if (shape == RasterShape.Turned)
        {
            var angle = Fraction() * MathF.Tau;
            var (sin, cos) = MathF.SinCos(angle);
            size *= 0.5f + Fraction() * 3;
            across = new Vector2(cos, sin) * size.X;
            down = new Vector2(-sin, cos) * size.Y;
        }
        quad.TopLeft = at;
        quad.TopRight = at + across;
        quad.BottomLeft = at + down;
        quad.BottomRight = at + across + down;
        return quad;
    }

    private (int, int, byte[]) RandomTexture(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = Byte();
            rgba[i + 1] = Byte();
            rgba[i + 2] = Byte();
            rgba[i + 3] = Next(3) switch { 0 => 0, 1 => 255, _ => Byte() };
        }
        return (width, height, rgba);
    }

    private byte Byte() => (byte)Next(256);

    /// <summary>
    /// From 0 up to but not including 1, in steps of 2^-20, which a float holds exactly.
    /// </summary>
    private float Fraction() => Next(1 << 20) / (float)(1 << 20);

    /// <summary>
    /// Advances the state by three xor-shifts and returns its remainder, 0 to bound - 1; bound must
    /// be positive. From state 1 the next state is 270369, so Next(256) gives 33. The remainder is
    /// taken unsigned, as a large state cast to int first would turn negative.
    /// </summary>
    private int Next(int bound)
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (int)(_state % (uint)bound);
    }
}
