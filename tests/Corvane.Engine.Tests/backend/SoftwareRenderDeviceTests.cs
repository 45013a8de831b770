using System.Security.Cryptography;
using CsCheck;

namespace Corvane.Engine.Tests;

public sealed class SoftwareRenderDeviceTests
{
    // Each row's hash is of the screen the first, per-pixel device drew for that scene; a change of any pixel changes it.
    public static TheoryData<RasterShape, uint, bool, string> Scenes => new()
    {
        { RasterShape.Exact, 1, true, "E30054169BA8ADA8" },       // one texel a pixel, white or tinted
        { RasterShape.Exact, 2, false, "6CEB2DD4310456EB" },      // no clear: the untouched screen keeps alpha 0 where nothing shows
        { RasterShape.Scaled, 3, true, "E560CC0527118124" },      // magnified and shrunk, edges between pixel centres
        { RasterShape.Flipped, 4, true, "BC374A5A226202CB" },     // the texture rectangle runs right to left or bottom to top
        { RasterShape.Mirrored, 5, true, "9A692DE5AD07A869" },    // corners wound the other way round
        { RasterShape.Turned, 6, true, "71FB4D06E80DC7D5" },      // parallelograms at any angle
        { RasterShape.OffScreen, 7, true, "A3CC64CBF3415A0E" },   // partly and wholly outside the screen, zero width
        { RasterShape.Solid, 8, true, "2F9B4606AF19F090" },       // one texel stretched: a plain rectangle
        { RasterShape.Atlas, 9, true, "0DA94ED2E8905568" },       // part of a texture, as from an atlas page
    };

    [Theory, MemberData(nameof(Scenes))]
    public void DrawQuads_KnownScene_GivesTheFirstDevicesPixels(RasterShape shape, uint seed, bool clear, string hash)
    {
        var scene = new RasterScene(shape, seed, clear);

        var pixels = scene.DrawOn(new SoftwareRenderDevice(RasterScene.Width, RasterScene.Height));

        Assert.Equal(hash, Convert.ToHexString(SHA256.HashData(pixels))[..16]);
        Assert.Equal(pixels, scene.DrawOn(new ReferenceRasteriser(RasterScene.Width, RasterScene.Height)));
    }

    [Fact]
    public void DrawQuads_AnyScene_GivesThePerPixelMappingsPixels()
    {
        Gen.Select(Gen.Enum<RasterShape>(), Gen.UInt, Gen.Bool).Sample((shape, seed, clear) =>
        {
            var scene = new RasterScene(shape, seed, clear);
            var expected = scene.DrawOn(new ReferenceRasteriser(RasterScene.Width, RasterScene.Height));
            return scene.DrawOn(new SoftwareRenderDevice(RasterScene.Width, RasterScene.Height)).AsSpan().SequenceEqual(expected);
        }, iter: 300);
    }
}
