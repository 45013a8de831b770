using System.Text.Json;

namespace Corvane;

/// <summary>
/// The per-build values of a hall package, read from "buildsettings.json" at the package's root.
/// Every key is optional; a missing file gives the defaults (the hall named after its folder).
/// </summary>
public sealed record BuildSettings
{
    public const string FileName = "buildsettings.json";

    public string Identifier { get; init; } = "";
    public string ChannelId { get; init; } = "";
    public string MarketId { get; init; } = "";

    /// <summary>The hall's name; it names the writable root. The default is the package folder's name.</summary>
    public string CenterName { get; init; } = "";

    /// <summary>The application's own module at start.</summary>
    public string ModuleName { get; init; } = "";

    /// <summary>The game modules shipped inside the package, in release order.</summary>
    public string[] InPackGameName { get; init; } = [];

    /// <summary>The application version the build markers record. The default is "1.0".</summary>
    public string AppVersion { get; init; } = "1.0";

    /// <summary>
    /// Whether bundles are checked against the MD5 and size of their list entry; off for halls whose own tooling
    /// writes other values there. The default is true.
    /// </summary>
    public bool VerifyBundles { get; init; } = true;

    /// <summary>When the package's resources were packed (UTC, "yyyy-MM-dd HH:mm:ss.fff"); <c>corvane pack</c> writes it. A new value releases the package again.</summary>
    public string BuildTime { get; init; } = ResBuildTime.BuildTime;

    /// <summary>The public key (base64 Ed25519) that signs the catalogue of the hall's content server; none trusts no catalogue.</summary>
    public string ContentKey { get; init; } = "";

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The settings of the package at <paramref name="packageFolder"/>; false with a reason when the file does not read.</summary>
    public static bool TryLoad(string packageFolder, out BuildSettings settings, out string error)
    {
        error = "";
        var hallName = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(packageFolder)));
        settings = new BuildSettings { CenterName = hallName };
        var path = Path.Combine(packageFolder, FileName);
        if (!File.Exists(path)) return true;
        try
        {
            var read = JsonSerializer.Deserialize<BuildSettings>(File.ReadAllText(path), s_options)
                ?? throw new JsonException("the file holds null");
            // A JSON null is taken as the key left out.
            settings = read with
            {
                Identifier = read.Identifier ?? "",
                ChannelId = read.ChannelId ?? "",
                MarketId = read.MarketId ?? "",
                CenterName = string.IsNullOrEmpty(read.CenterName) ? hallName : read.CenterName,
                ModuleName = read.ModuleName ?? "",
                InPackGameName = read.InPackGameName?.Where(n => n is not null).ToArray() ?? [],
                AppVersion = read.AppVersion ?? "1.0",
                ContentKey = read.ContentKey ?? "",
                BuildTime = string.IsNullOrEmpty(read.BuildTime) ? ResBuildTime.BuildTime : read.BuildTime,
            };
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error = $"cannot read {path}: {e.Message}";
            return false;
        }
    }

    /// <summary>Sets <see cref="AppInfo"/>'s per-build values.</summary>
    public void Apply()
    {
        AppInfo.Identifier = Identifier;
        AppInfo.ChannelId = ChannelId;
        AppInfo.MarketId = MarketId;
        AppInfo.centerName = CenterName;
        AppInfo.moduleName = ModuleName;
        AppInfo.InPackGameName = InPackGameName;
        AppInfo.VerifyBundles = VerifyBundles;
        AppInfo.BuildTime = BuildTime;
    }
}
