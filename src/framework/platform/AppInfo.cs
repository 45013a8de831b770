/// <summary>
/// The build's identity. The first six values are settings of each build: the application sets
/// them from the package's build settings file at start (<see cref="Corvane.BuildSettings"/>), and
/// Lua may read and change them; they belong to the running hall. The rest are constants.
/// </summary>
public static class AppInfo
{
    private static PlatformHallState Hall => PlatformHallState.Current;

    /// <summary>The application identifier.</summary>
    public static string Identifier { get => Hall.Identifier; set => Hall.Identifier = value; }

    /// <summary>The distribution channel.</summary>
    public static string ChannelId { get => Hall.ChannelId; set => Hall.ChannelId = value; }

    /// <summary>The store; the same as <see cref="ChannelId"/> in the shipped configuration.</summary>
    public static string MarketId { get => Hall.MarketId; set => Hall.MarketId = value; }

    /// <summary>The name of the hall.</summary>
    public static string centerName { get => Hall.CenterName; set => Hall.CenterName = value; }

    /// <summary>The current module: the application's own at start, then each game module that loads.</summary>
    public static string moduleName { get => Hall.ModuleName; set => Hall.ModuleName = value; }

    /// <summary>The game modules shipped inside the package, in release order.</summary>
    public static string[] InPackGameName { get => Hall.InPackGameName; set => Hall.InPackGameName = value; }

    /// <summary>Whether a bundle whose list value is "md5,size" is checked against it before it opens (the build's "verifyBundles").</summary>
    internal static bool VerifyBundles { get => Hall.VerifyBundles; set => Hall.VerifyBundles = value; }

    /// <summary>The stamp of this package's resources: the build settings' "buildTime", else <see cref="Corvane.ResBuildTime.BuildTime"/>.</summary>
    internal static string BuildTime { get => Hall.BuildTime; set => Hall.BuildTime = value; }

    public const string version = "3";
    public const string buildVersion = "1.3.0718";
    public const string buildAndroidVersionCode = "130718";
    public const string buildiOSVersionCode = "130718";

    /// <summary>The prefix of the framework classes Lua sees without it.</summary>
    public const string MixPrefix = "ZEBFrame_";

    public const string buildMenuName = "ZEB";
}
