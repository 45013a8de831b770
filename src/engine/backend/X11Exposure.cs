// PLATFORM: Linux with an X server (or XWayland); elsewhere TryOpen gives none.
// LIMITATIONS: finds this process's window by its _NET_WM_PID property (set by GLFW), at most three levels
//   below the root (a window manager's frame in between); without it, none.
// CONFIGURATION: the display named by DISPLAY.
// DEPENDENCIES: libX11 (the libx11-6 package).
using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>
/// Hears, on a connection of our own to the X server, when part of this process's window was uncovered. Without a
/// compositor keeping window pictures, an uncovered part shows nothing until the window draws again, and a frame
/// equal to the last one would not: this tells the backend that the picture was lost.
/// </summary>
internal sealed unsafe partial class X11Exposure : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int Expose = 12;
    private const long ExposureMask = 1L << 15;
    private const nint XaCardinal = 6;
    private const int SearchDepth = 3;

    private readonly nint _display;

    private X11Exposure(nint display) => _display = display;

    /// <summary>A connection that hears the window's exposures, or none where X or the window cannot be found.</summary>
    public static X11Exposure? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
                return null;
            var window = FindOwnWindow(display);
            if (window == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            XSelectInput(display, window, ExposureMask);
            XFlush(display);
            return new X11Exposure(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Whether part of the window was uncovered since the last call; reads every event that arrived.</summary>
    public bool TakeExposed()
    {
        var exposed = false;
        var ev = stackalloc byte[192]; // sizeof(XEvent)
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            exposed |= *(int*)ev == Expose;
        }
        return exposed;
    }

    public void Dispose() => XCloseDisplay(_display);

    /// <summary>This process's window on <paramref name="display"/>, by its _NET_WM_PID; 0 when there is none.</summary>
    internal static nint FindOwnWindow(nint display)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: 1);
        if (pidAtom == 0)
            return 0;
        // other programs' windows come and go during the search
        return X11Errors.Ignoring(display, () => FindWindow(display, XDefaultRootWindow(display), pidAtom, Environment.ProcessId, SearchDepth));
    }

    private static nint FindWindow(nint display, nint parent, nint pidAtom, int pid, int depth)
    {
        if (depth == 0 || XQueryTree(display, parent, out _, out _, out var children, out var count) == 0)
            return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (OwnerPid(display, children[i], pidAtom) == pid)
                    return children[i];
            }
            for (var i = 0; i < count; i++)
            {
                var found = FindWindow(display, children[i], pidAtom, pid, depth - 1);
                if (found != 0)
                    return found;
            }
            return 0;
        }
        finally
        {
            if (children != null)
                XFree(children);
        }
    }

    private static long OwnerPid(nint display, nint window, nint pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out var format, out var items, out _, out var data) != 0 || data == null)
            return -1;
        // format-32 properties come back as C longs
        var pid = format == 32 && items == 1 ? *(long*)data : -1;
        XFree(data);
        return pid;
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint* children, out uint count);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [LibraryImport(X11)] private static partial int XSelectInput(nint display, nint window, long mask);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11)] private static partial int XFree(void* data);
}
