using System.Runtime.InteropServices;

namespace Corvane.Host;

/// <summary>
/// Whether the window library can reach a display, asked before it is touched: given a display it
/// cannot open, it warns and then crashes the process. Its Linux build speaks X11 only, so DISPLAY
/// must name a server that answers; a Wayland session provides one through Xwayland.
/// </summary>
internal static partial class DisplayCheck
{
    public const string NoDisplay = "no display: set DISPLAY or start Xvfb";

    /// <summary>True when a window can find its display; otherwise false with the reason.</summary>
    public static bool TryFind(out string error)
    {
        error = "";
        if (!OperatingSystem.IsLinux())
            return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            error = NoDisplay;
            return false;
        }
        if (CanOpen())
            return true;
        error = $"no display: '{name}' in DISPLAY cannot be opened; set DISPLAY or start Xvfb";
        return false;
    }

    private static bool CanOpen()
    {
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
                return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false; // no X client library: the window library could not load it either
        }
    }

    // 0 opens the display that DISPLAY names.
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
