using System.Numerics;
using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>
/// Blends rows of packed pixels (little-endian RGBA: red in the low byte, alpha in the high) over a screen row, in
/// straight alpha: with a tint, alpha = texel alpha * tint alpha / 255 and each colour channel is texel * tint / 255;
/// then each channel is (colour * alpha + screen * (255 - alpha) + 127) / 255 and alpha becomes 255; where alpha
/// is 0 the screen pixel is left as it was. Integer arithmetic throughout, so every path gives the same bytes.
/// </summary>
/// <remarks>
/// Whole <see cref="Vector{T}"/> blocks go through SIMD (eight pixels with AVX2), with two fast paths per block: all
/// opaque (the tinted texels are stored) and all transparent (nothing is written). The rest is done pixel by pixel.
/// A division by 255 of a value up to 65,534 is <c>(x + 1 + (x &gt;&gt; 8)) &gt;&gt; 8</c>, exact over that range.
/// </remarks>
internal static class SpanBlender
{
    public const uint White = 0xFFFFFFFF;

    /// <summary>Blends <paramref name="source"/> tinted by <paramref name="tint"/> (packed) over <paramref name="target"/>, pixel for pixel.</summary>
    public static void Blend(ReadOnlySpan<uint> source, Span<uint> target, uint tint)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var width = Vector<uint>.Count;
            for (; i + width <= source.Length; i += width)
            {
                var texels = new Vector<uint>(source[i..]);
                var block = target.Slice(i, width);
                if (tint == White)
                    BlendBlock(texels, texels >> 24, block);
                else
                    BlendTinted(texels, tint, block);
            }
        }
        for (; i < source.Length; i++)
            target[i] = BlendPixel(source[i], target[i], tint);
    }

    /// <summary>Blends one colour (a texel already tinted, packed) over every pixel of <paramref name="target"/>.</summary>
    public static void Fill(uint colour, Span<uint> target)
    {
        var alpha = colour >> 24;
        if (alpha == 0)
            return;
        if (alpha == 255)
        {
            target.Fill(colour);
            return;
        }
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var width = Vector<uint>.Count;
            // The source's share of each channel, with the rounding term, is the same for every pixel.
            var r = new Vector<uint>((colour & 0xFF) * alpha + 127);
            var g = new Vector<uint>((colour >> 8 & 0xFF) * alpha + 127);
            var b = new Vector<uint>((colour >> 16 & 0xFF) * alpha + 127);
            var rest = new Vector<uint>(255 - alpha);
            var mask = new Vector<uint>(0xFF);
            var opaque = new Vector<uint>(0xFF000000);
            for (; i + width <= target.Length; i += width)
            {
                var block = target.Slice(i, width);
                var screen = new Vector<uint>(block);
                var outR = Divide255(r + (screen & mask) * rest);
                var outG = Divide255(g + (screen >> 8 & mask) * rest);
                var outB = Divide255(b + (screen >> 16 & mask) * rest);
                (outR | outG << 8 | outB << 16 | opaque).CopyTo(block);
            }
        }
        for (; i < target.Length; i++)
            target[i] = Over(colour, alpha, target[i]);
    }

    /// <summary>A texel tinted (packed): each channel times the tint's, divided by 255.</summary>
    public static uint Tinted(uint texel, uint tint)
    {
        if (tint == White)
            return texel;
        var r = (texel & 0xFF) * (tint & 0xFF) / 255;
        var g = (texel >> 8 & 0xFF) * (tint >> 8 & 0xFF) / 255;
        var b = (texel >> 16 & 0xFF) * (tint >> 16 & 0xFF) / 255;
        var a = (texel >> 24) * (tint >> 24) / 255;
        return r | g << 8 | b << 16 | a << 24;
    }

    public static uint BlendPixel(uint texel, uint screen, uint tint)
    {
        var colour = Tinted(texel, tint);
        var alpha = colour >> 24;
        return alpha == 0 ? screen : Over(colour, alpha, screen);
    }

    private static uint Over(uint colour, uint alpha, uint screen)
    {
        var rest = 255 - alpha;
        var r = ((colour & 0xFF) * alpha + (screen & 0xFF) * rest + 127) / 255;
        var g = ((colour >> 8 & 0xFF) * alpha + (screen >> 8 & 0xFF) * rest + 127) / 255;
        var b = ((colour >> 16 & 0xFF) * alpha + (screen >> 16 & 0xFF) * rest + 127) / 255;
        return r | g << 8 | b << 16 | 0xFF000000;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void BlendTinted(Vector<uint> texels, uint tint, Span<uint> block)
    {
        var mask = new Vector<uint>(0xFF);
        var r = Divide255((texels & mask) * new Vector<uint>(tint & 0xFF));
        var g = Divide255((texels >> 8 & mask) * new Vector<uint>(tint >> 8 & 0xFF));
        var b = Divide255((texels >> 16 & mask) * new Vector<uint>(tint >> 16 & 0xFF));
        var a = Divide255((texels >> 24) * new Vector<uint>(tint >> 24));
        BlendBlock(r | g << 8 | b << 16, a, block);
    }

    // colour holds the tinted channels (its alpha byte is ignored), alpha the blend alpha of each pixel.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void BlendBlock(Vector<uint> colour, Vector<uint> alpha, Span<uint> block)
    {
        var full = new Vector<uint>(255);
        if (Vector.EqualsAll(alpha, full))
        {
            (colour | new Vector<uint>(0xFF000000)).CopyTo(block);
            return;
        }
        if (Vector.EqualsAll(alpha, Vector<uint>.Zero))
            return;
        var screen = new Vector<uint>(block);
        var mask = new Vector<uint>(0xFF);
        var rest = full - alpha;
        var half = new Vector<uint>(127);
        var r = Divide255((colour & mask) * alpha + (screen & mask) * rest + half);
        var g = Divide255((colour >> 8 & mask) * alpha + (screen >> 8 & mask) * rest + half);
        var b = Divide255((colour >> 16 & mask) * alpha + (screen >> 16 & mask) * rest + half);
        var blended = r | g << 8 | b << 16 | new Vector<uint>(0xFF000000);
        Vector.ConditionalSelect(Vector.Equals(alpha, Vector<uint>.Zero), screen, blended).CopyTo(block);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<uint> Divide255(Vector<uint> x) => (x + Vector<uint>.One + (x >> 8)) >> 8;
}
