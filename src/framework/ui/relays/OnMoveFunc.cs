using System.Numerics;
using Corvane.Engine;

/// <summary>
/// Drags its object along with the pointer, then relays the drag. Through the press camera the move
/// is the world distance between the previous and the current pointer point at depth 0; on a canvas
/// drawn without a camera, canvas units are screen pixels, so the move is the pointer's own delta.
/// </summary>
public sealed class OnMoveFunc : BaseEventListener, IDragMoveReceiver
{
    public void OnDragMove(PointerEventInfo pointer)
    {
        var current = new Vector3(pointer.Position, 0);
        var previous = new Vector3(pointer.Position - pointer.Delta, 0);
        if (pointer.PressCamera is { } camera)
        {
            current = camera.ScreenToWorldPoint(current);
            previous = camera.ScreenToWorldPoint(previous);
        }
        Transform.Position += current - previous;
        OnFunc(pointer);
    }
}
