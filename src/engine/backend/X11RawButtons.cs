// PLATFORM: Linux with an X server (or XWayland) that has the X Input extension 2.2; elsewhere Open gives none.
// LIMITATIONS: raw events carry no window: they count wherever the pointer is, so the caller reads them only
//   while the pointer is over its window.
// CONFIGURATION: the display named by DISPLAY.
// DEPENDENCIES: libX11 and libXi (the libx11-6 and libxi6 packages).
using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>
/// The pointer buttons' raw presses and releases, in order, from a connection of our own to the X
/// server. raylib keeps only the state at the end of each event poll, so a press and its release
/// that arrive in one poll vanish there; these events still show them.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    // X button numbers 1 to 3 are left, middle and right.
    private const int ButtonCount = 3;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly Edge[] _last = new Edge[ButtonCount + 1];

    private X11RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    private enum Edge : byte { None, Press, Release }

    /// <summary>What one button did since the last <see cref="Drain"/>.</summary>
    public readonly record struct Pairs(bool Tapped, bool Reheld);

    /// <summary>A connection that hears every raw button event, or none where X or its input extension is missing.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
                return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new EventMask { DeviceId = XIAllMasterDevices, Length = 4, Bits = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads every event that arrived; <paramref name="pairs"/>[b] (b = 1 left, 2 middle, 3 right) tells
    /// whether button b was pressed and released, or released and pressed again, within them.
    /// </summary>
    public void Drain(Span<Pairs> pairs)
    {
        pairs.Clear();
        _last.AsSpan().Clear();
        var ev = stackalloc byte[192]; // sizeof(XEvent)
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode)
                continue;
            var kind = *(int*)(ev + 36);
            if (kind is not (XIRawButtonPress or XIRawButtonRelease) || XGetEventData(_display, ev) == 0)
                continue;
            var button = *(int*)(*(byte**)(ev + 48) + 56); // XIRawEvent.detail
            XFreeEventData(_display, ev);
            if (button < 1 || button > ButtonCount || button >= pairs.Length)
                continue;
            var p = pairs[button];
            if (kind == XIRawButtonPress)
            {
                pairs[button] = p with { Reheld = p.Reheld || _last[button] == Edge.Release };
                _last[button] = Edge.Press;
            }
            else
            {
                pairs[button] = p with { Tapped = p.Tapped || _last[button] == Edge.Press };
                _last[button] = Edge.Release;
            }
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, byte* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, byte* cookie);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nint window, EventMask* masks, int count);
}
