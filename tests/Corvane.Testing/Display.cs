namespace Corvane.Testing;

/// <summary>
/// Whether the window tests can run. Run by hand without a display they are skipped with the reason;
/// ./test.sh always starts a display and sets <see cref="RequiredVariable"/>, so there a missing display
/// fails them instead of quietly skipping them.
/// </summary>
public static class Display
{
    public const string RequiredVariable = "CORVANE_REQUIRE_DISPLAY";

    /// <summary>Null when the window tests run; otherwise why they are skipped.</summary>
    public static string? SkipReason { get; } = Find();

    private static string? Find()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        if (Environment.GetEnvironmentVariable(RequiredVariable) == "1")
            return null;
        return $"no display: DISPLAY is unset (./test.sh starts one; by hand: source scripts/xvfb.sh; start_private_display always). Set {RequiredVariable}=1 to fail instead";
    }
}
