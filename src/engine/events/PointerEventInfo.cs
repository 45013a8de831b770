using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// What a pointer handler is told: where the pointer is (screen pixels, origin bottom left), how far
/// it moved since the last event, where and through which camera it was pressed, and whether it is
/// dragging. One record per pointer is reused for every event, so keep values, not the record.
/// </summary>
public sealed class PointerEventInfo
{
    /// <summary>0 for the primary button or a touch.</summary>
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The camera that saw the pressed object; null for objects on a screen canvas.</summary>
    public Camera? PressCamera { get; internal set; }

    /// <summary>True from the moment the pointer has moved the drag threshold with the button held, until after the release.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>Wheel movement, for wheel events.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer now, if any.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The object that received the press, if any.</summary>
    public SceneObject? Pressed { get; internal set; }
}
