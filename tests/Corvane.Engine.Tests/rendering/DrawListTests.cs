/*
 * Checks that a DrawList keeps quads in the order they were added and submits neighbours with the
 * same texture as one run. A RecordingRenderDevice takes the place of a real device and lists each
 * run as a texture and a quad count.
 */
namespace Corvane.Engine.Tests;

public sealed class DrawListTests
{
    /// <summary>
    /// Each row holds the textures in drawing order, then the expected runs as (texture, count).
    /// </summary>
    public static TheoryData<int[], (int, int)[]> Runs => new()
    {
        { [1, 1, 1], [(1, 3)] },                           // one texture, one run
        { [1, 1, 2, 2, 1], [(1, 2), (2, 2), (1, 1)] },     // a texture seen again later is not merged across
        { [3, 4, 3, 4], [(3, 1), (4, 1), (3, 1), (4, 1)] }, // alternating textures keep their order
        { [], [] },                                         // an empty frame draws nothing
    };

    [Theory, MemberData(nameof(Runs))]
    public void Submit_GroupsConsecutiveSameTextureQuadsOnly(int[] textures, (int, int)[] expected)
    {
        var list = new DrawList();
        foreach (var texture in textures)
            list.Add(new SpriteQuad { Texture = texture });
        var device = new RecordingRenderDevice();

        list.Submit(device);

        Assert.Equal(expected, device.Runs);
        // The list's own batch count must agree with what the device received, down to zero for an
        // empty frame.
        Assert.Equal(expected.Length, list.LastBatchCount);
    }

    [Fact]
    public void Add_PastInitialCapacity_KeepsEveryQuadInOrder()
    {
        var list = new DrawList();
        // Numbering from 1 gives each quad a distinct texture, so a quad lost or moved as the
        // storage grows shows up, and a blank one would read 0.
        for (var i = 0; i < 1000; i++)
            list.Add(new SpriteQuad { Texture = i + 1 });

        Assert.Equal(Enumerable.Range(1, 1000), list.Quads.ToArray().Select(q => q.Texture));
        list.Clear();
        Assert.Equal(0, list.Count);
    }
}
