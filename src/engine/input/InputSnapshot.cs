using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// The input state the backend writes once per frame: what is held now, where the pointer is and
/// what was typed. The engine derives pressed and released from two snapshots.
/// </summary>
public sealed class InputSnapshot
{
    public const int KeyCount = (int)Key.Grave + 1;
    public const int PointerButtonCount = 3;
    public const int MaxTypedChars = 64;

    /// <summary>Held keys, indexed by <see cref="Key"/>.</summary>
    public bool[] Keys { get; } = new bool[KeyCount];

    /// <summary>Held pointer buttons, indexed by <see cref="PointerButton"/>.</summary>
    public bool[] PointerButtons { get; } = new bool[PointerButtonCount];

    /// <summary>Pointer position in screen pixels, origin at the bottom left, y up.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Wheel movement this frame.</summary>
    public Vector2 ScrollDelta { get; set; }

    public DeviceOrientation DeviceOrientation { get; set; }

    private readonly char[] _typed = new char[MaxTypedChars];

    /// <summary>Characters typed this frame, in order.</summary>
    public ReadOnlySpan<char> TypedChars => _typed.AsSpan(0, TypedCount);

    public int TypedCount { get; private set; }

    /// <summary>Adds a typed character; past <see cref="MaxTypedChars"/> a frame, the rest are dropped.</summary>
    public void AddTypedChar(char c)
    {
        if (TypedCount < MaxTypedChars) _typed[TypedCount++] = c;
    }

    /// <summary>Forgets what was typed and the wheel movement; held state stays until the backend changes it.</summary>
    public void BeginFrame()
    {
        TypedCount = 0;
        ScrollDelta = Vector2.Zero;
    }

    internal void CopyHeldTo(InputSnapshot target)
    {
        Keys.AsSpan().CopyTo(target.Keys);
        PointerButtons.AsSpan().CopyTo(target.PointerButtons);
        target.PointerPosition = PointerPosition;
    }
}
