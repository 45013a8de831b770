using System.Runtime.InteropServices;

namespace Corvane.Engine.Tests;

/// <summary>Reads what the X server shows at a point of its screen: the picture a user sees, not a GL buffer.</summary>
internal static partial class XScreen
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;

    /// <summary>The colour at (x, y) of the root window, as 0xRRGGBB.</summary>
    public static int PixelAt(int x, int y)
    {
        var display = XOpenDisplay(0);
        if (display == 0)
            throw new InvalidOperationException("the X display cannot be opened");
        try
        {
            var image = XGetImage(display, XDefaultRootWindow(display), x, y, 1, 1, ~0UL, ZPixmap);
            if (image == 0)
                throw new InvalidOperationException($"no image of the screen at ({x}, {y})");
            var pixel = (int)(XGetPixel(image, 0, 0) & 0xFFFFFF);
            XDestroyImage(image);
            return pixel;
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
}
