using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Input of the current frame: held state from the backend's snapshot, and pressed or released
/// derived against the previous frame's snapshot.
/// </summary>
public sealed class Input
{
    private readonly InputSnapshot _current = new();
    private readonly InputSnapshot _previous = new();

    /// <summary>The snapshot the backend fills in <see cref="IBackend.BeginFrame"/>.</summary>
    internal InputSnapshot Current => _current;

    /// <summary>Whether several touches are reported; off means one touch, as the primary button.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public bool GetKey(Key key) => _current.Keys[(int)key];

    public bool GetKeyDown(Key key) => _current.Keys[(int)key] && !_previous.Keys[(int)key];

    public bool GetKeyUp(Key key) => !_current.Keys[(int)key] && _previous.Keys[(int)key];

    /// <summary>The back key (Escape) was released this frame.</summary>
    public bool BackReleased => GetKeyUp(Key.Escape);

    public bool GetPointerButton(PointerButton button) => _current.PointerButtons[(int)button];

    public bool GetPointerButtonDown(PointerButton button) =>
        _current.PointerButtons[(int)button] && !_previous.PointerButtons[(int)button];

    public bool GetPointerButtonUp(PointerButton button) =>
        !_current.PointerButtons[(int)button] && _previous.PointerButtons[(int)button];

    public bool AnyKeyDown
    {
        get
        {
            for (var i = 1; i < InputSnapshot.KeyCount; i++)
                if (_current.Keys[i] && !_previous.Keys[i]) return true;
            return false;
        }
    }

    /// <summary>Pointer position in screen pixels, origin at the bottom left, y up.</summary>
    public Vector2 PointerPosition => _current.PointerPosition;

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 PointerDelta => _current.PointerPosition - _previous.PointerPosition;

    public Vector2 ScrollDelta => _current.ScrollDelta;

    public ReadOnlySpan<char> TypedChars => _current.TypedChars;

    public DeviceOrientation DeviceOrientation => _current.DeviceOrientation;

    /// <summary>Keeps the last frame's held state for the pressed/released tests, then clears per-frame values.</summary>
    internal void BeginFrame()
    {
        _current.CopyHeldTo(_previous);
        _current.BeginFrame();
    }
}
