using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane;

/// <summary>
/// The build settings a packed hall carries: the source's "buildsettings.json" with "inPackGameName" naming every
/// module the package holds (those the source lists, in its order, then the others in folder order) and "buildTime"
/// stamped with the time of a pack that changed a bundle (or kept from the package's last pack), so a rebuilt package
/// releases again into an existing data folder. A "content.pub" beside the source's settings becomes "contentKey".
/// </summary>
internal static class PackageSettings
{
    /// <summary>A hall source folder's public content key (what <c>corvane keys new</c> writes as content.pub).</summary>
    public const string ContentKeyFile = "content.pub";


    public static void Write(string source, string target, IReadOnlyList<string> modules, bool bundlesChanged)
    {
        var settings = Read(source) ?? [];
        var listed = Names(settings, "inPackGameName");
        var games = new JsonArray();
        foreach (var name in listed.Concat(modules.Where(m => !listed.Contains(m, StringComparer.Ordinal)))) games.Add(name);
        settings["inPackGameName"] = games;
        var previous = File.Exists(target) ? Read(target) : null;
        var stamp = !bundlesChanged && previous?["buildTime"] is JsonValue old && old.TryGetValue<string>(out var kept)
            ? kept
            : DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        settings["buildTime"] = stamp;
        // the key that signs the hall's content, when the source carries it (the build makes one; the private half stays there)
        var contentKey = Path.Combine(Path.GetDirectoryName(source)!, ContentKeyFile);
        if (File.Exists(contentKey)) settings["contentKey"] = File.ReadAllText(contentKey).Trim();
        var text = settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
        try
        {
            if (!File.Exists(target) || File.ReadAllText(target) != text) File.WriteAllText(target, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot write '{target}': {e.Message}", e);
        }
    }

    private static JsonObject? Read(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new PackException($"'{path}' holds no JSON object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot read '{path}': {e.Message}", e);
        }
    }

    // Keys are matched ignoring case, as the hall reads them.
    private static List<string> Names(JsonObject settings, string key)
    {
        var found = settings.FirstOrDefault(p => string.Equals(p.Key, key, StringComparison.OrdinalIgnoreCase));
        if (found.Key is not null && found.Key != key) settings.Remove(found.Key);
        return found.Value is JsonArray array ? [.. array.OfType<JsonValue>().Select(v => v.TryGetValue<string>(out var s) ? s : null).OfType<string>()] : [];
    }
}
