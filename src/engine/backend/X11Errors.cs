// PLATFORM: Linux with an X server (or XWayland).
// DEPENDENCIES: libX11 (the libx11-6 package).
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>
/// Runs X requests about other programs' windows with X errors ignored. Such a window can be destroyed between
/// being listed and being asked for a property, and Xlib's default handler ends the whole process on the BadWindow
/// that follows. The handler is process-wide, so it is installed only around the requests and the previous one is
/// put back afterwards.
/// </summary>
internal static unsafe partial class X11Errors
{
    private const string X11 = "libX11.so.6";
    private static readonly Lock Swap = new();

    /// <summary>The result of <paramref name="requests"/> on <paramref name="display"/>, whose X errors are dropped.</summary>
    public static T Ignoring<T>(nint display, Func<T> requests)
    {
        lock (Swap)
        {
            var previous = XSetErrorHandler(&Ignore);
            try
            {
                return requests();
            }
            finally
            {
                // errors of requests still in flight arrive while the ignoring handler is in place
                XSync(display, 0);
                XSetErrorHandler(previous);
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Ignore(nint display, nint error) => 0;

    [LibraryImport(X11)]
    private static partial delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
}
