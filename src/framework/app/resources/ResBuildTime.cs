namespace Corvane;

/// <summary>The stamp of the resources built into this package; a different recorded stamp means a release.</summary>
public static class ResBuildTime
{
    public const string BuildTime = "2023-03-01 10:38:25";
}
