using Corvane.Engine;

namespace Corvane.Engine.Tests;

public sealed class TextureTests
{
    [Fact]
    public void Pixels_CountYFromTheBottom_WhileTheArrayRunsFromTheTop()
    {
        var texture = new Texture("t", 2, 2);
        texture.SetPixel(1, 0, new Color(1, 0, 0));
        // Bottom row is the second row of the array; pixel 1 of it starts at byte 12.
        Assert.Equal([255, 0, 0, 255], texture.Pixels[12..16]);
        Assert.Equal(new Color(1, 0, 0), texture.GetPixel(1, 0));
        Assert.Equal(1, texture.Version);
        texture.Apply();
        Assert.Equal(2, texture.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(2, 0, Color.White));
        Assert.Throws<ArgumentException>(() => new Texture("bad", 2, 2, new byte[3]));
    }
}
