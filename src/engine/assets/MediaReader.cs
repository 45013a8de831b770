namespace Corvane.Engine;

/// <summary>
/// Reads the asset kinds that stand alone (images, sounds, fonts, texts) in two stages:
/// <see cref="TryDecode"/> (thread-safe, the costly part: image and sound decoding) and
/// <see cref="Build"/> (main thread: the asset object).
/// </summary>
internal static class MediaReader
{
    /// <summary>False for a kind that is not media, as for a file that does not decode.</summary>
    public static bool TryDecode(AssetKind kind, string path, byte[] bytes, IImageCodec images, IAudioDecoder sounds, out object decoded, out string error)
    {
        decoded = bytes;
        error = "";
        switch (kind)
        {
            case AssetKind.Image:
                if (!images.TryDecode(bytes, Path.GetExtension(path).ToLowerInvariant(), out var image, out error)) return false;
                decoded = image;
                return true;
            case AssetKind.Audio:
                if (!sounds.TryDecode(bytes, Path.GetExtension(path).ToLowerInvariant(), out var audio, out error)) return false;
                decoded = audio;
                return true;
            case AssetKind.Font or AssetKind.Text:
                return true;
            default:
                error = $"'{path}' is not an asset type the engine reads";
                return false;
        }
    }

    /// <summary>The type an entry of a media kind loads as when the caller asks for any asset; null for other kinds.</summary>
    public static Type? DefaultType(AssetKind kind) => kind switch
    {
        AssetKind.Image => typeof(Texture),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Font => typeof(Font),
        AssetKind.Text => typeof(TextAsset),
        _ => null,
    };

    /// <summary>Builds the media asset of <paramref name="type"/>; a sprite is built on its texture, which <paramref name="texture"/> supplies.</summary>
    public static Asset Build(AssetKind kind, Type type, string name, object decoded, Func<Texture>? texture = null) => kind switch
    {
        AssetKind.Image when type == typeof(Sprite) => Sprite.Whole(texture!()),
        AssetKind.Image => new Texture(name, (DecodedImage)decoded),
        AssetKind.Audio => new AudioClip(name, (DecodedAudio)decoded),
        AssetKind.Font => new Font(name, (byte[])decoded),
        AssetKind.Text => new TextAsset(name, (byte[])decoded),
        _ => throw new InvalidOperationException($"No media asset is built from {kind}."),
    };
}
