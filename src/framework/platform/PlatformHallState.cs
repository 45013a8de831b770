using Corvane;

/// <summary>
/// One hall's part of the platform layer: the build identity its package set (<see cref="AppInfo"/>), the permission
/// codes Lua may change, the two device bridges and the desktop's picked photo.
/// </summary>
internal sealed class PlatformHallState
{
    /// <summary>The running hall's part (a blank one when no hall runs).</summary>
    public static PlatformHallState Current { get; set; } = new();

    public string Identifier = "";
    public string ChannelId = "";
    public string MarketId = "";
    public string CenterName = "";
    public string ModuleName = "";
    public string[] InPackGameName = [];
    public bool VerifyBundles = true;
    public string BuildTime = ResBuildTime.BuildTime;

    /// <summary>The permission codes, by the order of <see cref="AndroidSDKManager"/>'s fields (1 to 9 at start).</summary>
    public readonly int[] PermissionCodes = [1, 2, 3, 4, 5, 6, 7, 8, 9];

    public AndroidSDKManager? Android;
    public XcodeSDKManager? Ios;

    /// <summary>The picture the desktop's photo album "picks"; null leaves the album unanswered.</summary>
    public string? PickedPhotoPath;
}
