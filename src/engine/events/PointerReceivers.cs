namespace Corvane.Engine;

// The events of the pointer event system. A component receives one by implementing its interface; a
// behaviour receives it only while it is on. Press, release, click, wheel and the drag events go to the
// nearest object, from the one hit up through its parents, with a component that takes them; enter
// and exit go to every object whose hierarchy the pointer came into or left.

public interface IHoverEnterReceiver { void OnHoverEnter(PointerEventInfo pointer); }

public interface IHoverExitReceiver { void OnHoverExit(PointerEventInfo pointer); }

public interface IPressReceiver { void OnPress(PointerEventInfo pointer); }

public interface IReleaseReceiver { void OnRelease(PointerEventInfo pointer); }

/// <summary>A press and release over the same object; <see cref="PointerEventInfo.IsDragging"/> tells whether it was dragged on the way.</summary>
public interface IClickReceiver { void OnClick(PointerEventInfo pointer); }

public interface IDragStartReceiver { void OnDragStart(PointerEventInfo pointer); }

public interface IDragMoveReceiver { void OnDragMove(PointerEventInfo pointer); }

public interface IDragEndReceiver { void OnDragEnd(PointerEventInfo pointer); }

public interface IWheelReceiver { void OnWheel(PointerEventInfo pointer); }

/// <summary>Told when a press gives its object the keyboard focus, and when the focus leaves it.</summary>
public interface IFocusReceiver
{
    void OnFocus();
    void OnBlur();
}
