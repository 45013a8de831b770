namespace Corvane.Engine;

/// <summary>What the host tells the engine about where it runs.</summary>
public sealed record EngineSettings
{
    /// <summary>The writable folder that survives restarts (key-value store, device id, released files).</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>The read-only folder of packaged assets shipped beside the executable.</summary>
    public required string PackagedAssetPath { get; init; }

    /// <summary>The folder of the application's own data (the package root).</summary>
    public string DataPath { get; init; } = AppContext.BaseDirectory;

    /// <summary>The application's version string. The default is "1.0".</summary>
    public string Version { get; init; } = "1.0";

    public DevicePlatform Platform { get; init; } =
        OperatingSystem.IsWindows() ? DevicePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? DevicePlatform.MacDesktop
        : DevicePlatform.LinuxDesktop;
}
