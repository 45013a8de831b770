namespace Corvane.Engine;

/// <summary>Maps extensions to kinds and kinds to the asset types they can be loaded as.</summary>
public static class AssetKinds
{
    public static AssetKind FromPath(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => AssetKind.Image,
        ".wav" or ".ogg" or ".mp3" => AssetKind.Audio,
        ".ttf" or ".otf" => AssetKind.Font,
        ".txt" or ".bytes" or ".json" or ".csv" or ".lua" => AssetKind.Text,
        ".prefab" => AssetKind.Template,
        ".mat" => AssetKind.Material,
        ".scene" => AssetKind.Scene,
        _ => AssetKind.Unknown,
    };

    /// <summary>The type an entry of this kind loads as when the caller asks for any asset.</summary>
    public static Type? DefaultType(AssetKind kind) => kind switch
    {
        AssetKind.Image => typeof(Texture),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Font => typeof(Font),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.Material => typeof(Material),
        _ => null,
    };

    /// <summary>The concrete type to build for a request of <paramref name="requested"/>, or null when the kind cannot give one.</summary>
    public static Type? Resolve(AssetKind kind, Type? requested)
    {
        if (requested is null || requested == typeof(Asset) || requested == typeof(EngineObject) || requested == typeof(object))
            return DefaultType(kind);
        if (kind == AssetKind.Image && requested == typeof(Sprite)) return typeof(Sprite);
        var natural = DefaultType(kind);
        return natural is not null && requested.IsAssignableFrom(natural) ? natural : null;
    }

    /// <summary>The file name without folders and without its last extension, lower case.</summary>
    public static string ShortName(string path)
    {
        var slash = path.LastIndexOfAny(['/', '\\']);
        var file = path[(slash + 1)..];
        var dot = file.LastIndexOf('.');
        return (dot > 0 ? file[..dot] : file).ToLowerInvariant();
    }
}
