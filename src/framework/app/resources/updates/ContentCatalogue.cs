/*
 * Turns a list of module entries into UTF-8 JSON bytes and back into a checked, read-only
 * catalogue. Write and TryParse must agree on the property names and on leaving out an empty
 * minimum hall version. TryParse checks no signature, so its caller verifies the same bytes first.
 * ContentPacker signs what Write returns, and reads its previous catalogue through TryParse and
 * Find to keep the version of an unchanged module.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane;

/// <summary>
/// A content server's "catalogue.json": the modules it offers. The hall trusts it only with a valid signature
/// ("catalogue.sig", Ed25519 over the file's bytes); names from it are checked as list keys are, so a catalogue
/// cannot name a path.
/// </summary>
public sealed class ContentCatalogue
{
    public const string FileName = "catalogue.json";
    public const string SignatureFileName = "catalogue.sig";
    public const int MaxBytes = 1 << 20;
    public const int MaxModules = 4096;

    private ContentCatalogue(IReadOnlyList<CatalogueEntry> modules) => Modules = modules;

    public IReadOnlyList<CatalogueEntry> Modules { get; }

    /// <summary>
    /// Compares names case-sensitively and gives null when none matches; TryParse has already
    /// refused duplicates, so at most one entry can match.
    /// </summary>
    public CatalogueEntry? Find(string module) => Modules.FirstOrDefault(m => m.Name == module);

    public static byte[] Write(IEnumerable<CatalogueEntry> modules)
    {
        var array = new JsonArray();
        // Ordinal order keeps the output independent of the caller's order and of the machine's
        // culture.
        foreach (var m in modules.OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            var entry = new JsonObject { ["name"] = m.Name, ["version"] = m.Version, ["size"] = m.SizeBytes, ["list"] = m.ListMd5 };
            // An empty minimum must be left out, because Text refuses an empty string when the
            // catalogue is read back; TryParse turns the absent property into "" again.
            if (m.MinHallVersion.Length > 0) entry["minHallVersion"] = m.MinHallVersion;
            array.Add(entry);
        }
        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["modules"] = array }, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads a catalogue that was verified already; false with the fault otherwise.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out ContentCatalogue catalogue, out string error)
    {
        // Failure leaves the caller an empty catalogue, not null; the parsed one replaces it only
        // after the last entry passes, so one bad entry rejects the whole list.
        catalogue = new ContentCatalogue([]);
        error = "";
        try
        {
            // Checked before parsing, so an oversized input (over 1,048,576 bytes) costs no JSON
            // work.
            if (bytes.Length > MaxBytes) throw new FormatException($"larger than {MaxBytes} bytes");
            var root = JsonNode.Parse(bytes) as JsonObject ?? throw new FormatException("not a JSON object");
            var list = root["modules"] as JsonArray ?? throw new FormatException("modules: expected an array");
            if (list.Count > MaxModules) throw new FormatException($"modules: more than {MaxModules}");
            var modules = new List<CatalogueEntry>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < list.Count; i++)
            {
                var at = $"modules[{i}]";
                var m = list[i] as JsonObject ?? throw new FormatException($"{at}: expected an object");
                var name = Text(m, "name", at);
                if (!IsModuleName(name)) throw new FormatException($"{at}.name: '{name}' is not a plain module name");
                if (!names.Add(name)) throw new FormatException($"{at}.name: a second '{name}'");
                var size = m["size"] is JsonValue v && v.TryGetValue<long>(out var s) && s >= 0 ? s : throw new FormatException($"{at}.size: expected a byte count");
                // Lower case matches the hex ContentPacker computes, which it compares with this
                // value by plain string equality.
                var md5 = Text(m, "list", at).ToLowerInvariant();
                if (md5.Length != 32 || !md5.All(char.IsAsciiHexDigit)) throw new FormatException($"{at}.list: expected the list file's MD5");
                modules.Add(new CatalogueEntry(name, Text(m, "version", at), size, md5, m["minHallVersion"] is null ? "" : Text(m, "minHallVersion", at)));
            }
            catalogue = new ContentCatalogue(modules);
            return true;
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException)
        {
            error = $"{FileName}: {e.Message}";
            return false;
        }
    }

    /// <summary>A module name that is one plain folder name, as the packer makes them.</summary>
    public static bool IsModuleName(string name) =>
        FilesList.IsPlainFileName(name) && name.Length <= 64 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>Whether a hall of <paramref name="hallVersion"/> may run a module that needs <paramref name="minimum"/> (dotted numbers; empty needs nothing).</summary>
    public static bool HallIsRecentEnough(string hallVersion, string minimum)
    {
        if (minimum.Length == 0) return true;
        // Text that is no version on either side counts as not recent enough. Parts compare as
        // numbers, so hall 1.10 satisfies minimum 1.9.
        if (!Version.TryParse(Pad(hallVersion), out var hall) || !Version.TryParse(Pad(minimum), out var needed)) return false;
        return hall >= needed;

        // Version needs at least two parts, so "5" becomes "5.0".
        static string Pad(string v) => v.Contains('.', StringComparison.Ordinal) ? v : v + ".0";
    }

    /// <summary>
    /// A missing, non-string or empty value throws, which TryParse turns into its error text.
    /// </summary>
    private static string Text(JsonObject json, string name, string path) =>
        json[name] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : throw new FormatException($"{path}.{name}: expected a text");

    /// <summary>
    /// The 'Z' is a literal and nothing is converted, so the caller must pass a time already in
    /// UTC.
    /// </summary>
    internal static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
