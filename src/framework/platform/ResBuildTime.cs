namespace Corvane;

/// <summary>
/// The stamp of the resources built into this package; a different recorded stamp means a release. <c>corvane pack</c>
/// writes the time of each pack that changed a bundle into the package's build settings ("buildTime"), which the hall
/// uses in place of <see cref="BuildTime"/>; a package without one uses the constant.
/// </summary>
public static class ResBuildTime
{
    public const string BuildTime = "2023-03-01 10:38:25";
}
