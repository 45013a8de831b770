using Corvane.Engine;
using Corvane.Framework.Tests.Binding;
using QRCoder;

namespace Corvane.Framework.Tests.UI;

/// <summary>QR-code sprites read back module by module against the library's own matrix.</summary>
[Collection(App.FrameworkLogCollection.Name)]
public sealed class QRCodeTests
{
    [Theory]
    // A short text: the smallest code.
    [InlineData("hello")]
    // A typical invitation link.
    [InlineData("https://example.com/invite?room=123456&from=lua")]
    // Text outside ASCII takes the byte mode.
    [InlineData("房间 8848")]
    // A long text: a large version, where module edges fall between pixels.
    [InlineData("0123456789abcdefghijklmnopqrstuvwxyz0123456789abcdefghijklmnopqrstuvwxyz0123456789abcdefghijklmnopqrstuvwxyz0123456789")]
    public void Every_module_of_the_sprite_matches_the_code_with_one_module_of_margin(string text)
    {
        var sprite = ZEBFrame_CreateQRCode.createQRCode(text);

        using var data = QRCodeGenerator.GenerateQrCode(text, QRCodeGenerator.ECCLevel.Default);
        var core = data.ModuleMatrix.Count - 8;
        var modules = core + 2;
        var texture = sprite.Texture;
        Assert.Equal((256, 256), (texture.Width, texture.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        for (var row = 0; row < modules; row++)
        {
            for (var column = 0; column < modules; column++)
            {
                // The pixel at the module's centre; rows count from the top, GetPixel's y from the bottom.
                var x = (int)((column + 0.5) * 256 / modules);
                var y = (int)((row + 0.5) * 256 / modules);
                var inCode = row >= 1 && row <= core && column >= 1 && column <= core;
                var dark = inCode && data.ModuleMatrix[row + 3][column + 3];
                var pixel = texture.GetPixel(x, 255 - y);
                Assert.True(pixel.Equals(dark ? new Color(0, 0, 0, 1) : new Color(1, 1, 1, 1)), $"module {row},{column} of '{text}' is {pixel}");
            }
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_text_gives_the_blank_texture(string? text)
    {
        var texture = ZEBFrame_CreateQRCode.createQRCode(text).Texture;

        Assert.Equal((256, 256), (texture.Width, texture.Height));
        Assert.All(texture.Pixels, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Lua_reaches_it_under_its_plain_name()
    {
        using var lua = new BoundLua();

        Assert.Equal(256.0, lua.Value("CreateQRCode.createQRCode('lua').Texture.Width"));
        Assert.Null(lua.Value("ZEBFrame_CreateQRCode"));
    }
}
