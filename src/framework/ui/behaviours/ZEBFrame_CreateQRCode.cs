using System.Numerics;
using Corvane.Engine;
using QRCoder;

/// <summary>Makes QR-code sprites for Lua: black modules on white, one module of margin, 256 × 256 pixels.</summary>
public static class ZEBFrame_CreateQRCode
{
    private const int Size = 256;
    private const int Margin = 1;

    // The library draws four modules of quiet zone around the code.
    private const int LibraryQuietZone = 4;

    /// <summary>A sprite of the code for <paramref name="qrCodeStr"/>; with no text, the blank texture.</summary>
    public static Sprite createQRCode(string? qrCodeStr)
    {
        var texture = new Texture("qrcode", Size, Size);
        if (!string.IsNullOrEmpty(qrCodeStr))
        {
            texture.SetPixels(Encode(qrCodeStr, Size, Size));
            texture.Apply();
        }
        return new Sprite(texture.Name, texture, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// The code for <paramref name="textForEncoding"/> with the library's default error correction and
    /// encoding, scaled to <paramref name="width"/> × <paramref name="height"/> RGBA pixels, rows from the top.
    /// </summary>
    private static byte[] Encode(string textForEncoding, int width, int height)
    {
        using var data = QRCodeGenerator.GenerateQrCode(textForEncoding, QRCodeGenerator.ECCLevel.Default);
        var matrix = data.ModuleMatrix;
        var modules = matrix.Count - 2 * LibraryQuietZone + 2 * Margin;
        var offset = LibraryQuietZone - Margin;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var row = matrix[offset + y * modules / height];
            for (var x = 0; x < width; x++)
            {
                var shade = row[offset + x * modules / width] ? (byte)0 : (byte)255;
                var i = (y * width + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = shade;
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }
}
