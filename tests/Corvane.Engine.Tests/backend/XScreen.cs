using System.Runtime.InteropServices;

namespace Corvane.Engine.Tests;

/// <summary>
/// What the X server shows: the colour at a point of its screen (the picture a user sees, not a GL buffer), whose
/// window is on top there; and this process's window raised, or a window of its own put over a place for a moment.
/// </summary>
internal static partial class XScreen
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;
    private const nint XaCardinal = 6;

    /// <summary>The colour at (x, y) of the screen, as 0xRRGGBB.</summary>
    public static int PixelAt(int x, int y) => WithDisplay(display =>
    {
        var image = XGetImage(display, XDefaultRootWindow(display), x, y, 1, 1, ~0UL, ZPixmap);
        if (image == 0)
            throw new InvalidOperationException($"no image of the screen at ({x}, {y})");
        var pixel = (int)(XGetPixel(image, 0, 0) & 0xFFFFFF);
        XDestroyImage(image);
        return pixel;
    });

    /// <summary>Whether the window on top at (x, y) belongs to this process (other tests' windows share the display).</summary>
    public static unsafe bool OursAt(int x, int y) => WithDisplay(display =>
    {
        var root = XDefaultRootWindow(display);
        if (XTranslateCoordinates(display, root, root, x, y, out _, out _, out var top) == 0 || top == 0)
            return false;
        var pid = XInternAtom(display, "_NET_WM_PID", 1);
        return pid != 0 && X11Errors.Ignoring(display, () => OwnedByThisProcess(display, top, pid));
    });

    private static unsafe bool OwnedByThisProcess(nint display, nint window, nint pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out var format, out var items, out _, out var data) != 0 || data == null)
            return false;
        var ours = format == 32 && items == 1 && *(long*)data == Environment.ProcessId;
        XFree(data);
        return ours;
    }

    /// <summary>Creates and destroys windows of its own at the bottom of the stack, one after another, until <paramref name="stop"/> is set.</summary>
    public static void ChurnWindows(CancellationToken stop) => WithDisplay(display =>
    {
        var root = XDefaultRootWindow(display);
        // a window program sets this atom on its windows; searches for a window by it start only once it exists
        XInternAtom(display, "_NET_WM_PID", 0);
        while (!stop.IsCancellationRequested)
        {
            var window = XCreateSimpleWindow(display, root, 0, 0, 1, 1, 0, 0, 0);
            // at the bottom of the stack, a search meets it before any other window
            XLowerWindow(display, window);
            XFlush(display);
            XDestroyWindow(display, window);
            XFlush(display);
        }
        XSync(display, 0);
        return 0;
    });

    /// <summary>This process's window on the display, 0 when it has none.</summary>
    public static nint OwnWindow() => WithDisplay(X11Exposure.FindOwnWindow);

    /// <summary>Puts this process's window above every other one on the display.</summary>
    public static void RaiseOwnWindow() => WithDisplay(display =>
    {
        var window = X11Exposure.FindOwnWindow(display);
        if (window == 0)
            throw new InvalidOperationException("this process has no window on the display");
        XRaiseWindow(display, window);
        XSync(display, 0);
        return 0;
    });

    /// <summary>Maps a black window of its own over the rectangle, then takes it away, as another program's would.</summary>
    public static void CoverBriefly(int x, int y, int width, int height) => WithDisplay(display =>
    {
        var cover = XCreateSimpleWindow(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, 0, 0, 0);
        XMapRaised(display, cover);
        XSync(display, 0);
        Thread.Sleep(100);
        XDestroyWindow(display, cover);
        XSync(display, 0);
        return 0;
    });

    private static T WithDisplay<T>(Func<nint, T> work)
    {
        var display = XOpenDisplay(0);
        if (display == 0)
            throw new InvalidOperationException("the X display cannot be opened");
        try
        {
            return work(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [LibraryImport(X11)] private static partial ulong XGetPixel(nint image, int x, int y);
    [LibraryImport(X11)] private static partial int XDestroyImage(nint image);
    [LibraryImport(X11)] private static partial int XTranslateCoordinates(nint display, nint from, nint to, int x, int y, out int toX, out int toY, out nint child);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)]
    private static unsafe partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [LibraryImport(X11)] private static unsafe partial int XFree(void* data);
    [LibraryImport(X11)] private static partial nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);
    [LibraryImport(X11)] private static partial int XMapRaised(nint display, nint window);
    [LibraryImport(X11)] private static partial int XRaiseWindow(nint display, nint window);
    [LibraryImport(X11)] private static partial int XDestroyWindow(nint display, nint window);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XLowerWindow(nint display, nint window);
}
