namespace Corvane.Engine;

/// <summary>Maps file extensions to asset kinds, and paths to short names.</summary>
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
        ".skeleton" => AssetKind.Skeleton,
        ".timeline" => AssetKind.Timeline,
        _ => AssetKind.Unknown,
    };

    /// <summary>The file name without folders and without its last extension, lower case.</summary>
    public static string ShortName(string path)
    {
        var slash = path.LastIndexOfAny(['/', '\\']);
        var file = path[(slash + 1)..];
        var dot = file.LastIndexOf('.');
        return (dot > 0 ? file[..dot] : file).ToLowerInvariant();
    }
}
