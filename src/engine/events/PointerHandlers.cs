namespace Corvane.Engine;

// The events of the pointer event system. A component receives one by implementing its interface; a
// behaviour receives it only while it is on. Press, release, click, wheel and the drag events go to the
// nearest object, from the one hit up through its parents, with a component that takes them; enter
// and exit go to every object whose hierarchy the pointer came into or left.

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventInfo pointer); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventInfo pointer); }

public interface IPointerDownHandler { void OnPointerDown(PointerEventInfo pointer); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventInfo pointer); }

/// <summary>A press and release over the same object; <see cref="PointerEventInfo.IsDragging"/> tells whether it was dragged on the way.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventInfo pointer); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventInfo pointer); }

public interface IDragHandler { void OnDrag(PointerEventInfo pointer); }

public interface IEndDragHandler { void OnEndDrag(PointerEventInfo pointer); }

public interface IScrollHandler { void OnScroll(PointerEventInfo pointer); }

/// <summary>Told when a press gives its object the keyboard focus, and when the focus leaves it.</summary>
public interface IFocusHandler
{
    void OnFocus();
    void OnBlur();
}
