namespace Corvane.Engine.Tests;

/// <summary>Writes every pointer event it receives into a shared list, as "name:event".</summary>
internal sealed class PointerRecorder : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<string> Events { get; set; } = [];

    /// <summary>The dragging flag each click arrived with.</summary>
    public List<bool> ClickDragging { get; } = [];

    public Camera? LastPressCamera { get; private set; }

    private void Note(string what) => Events.Add($"{SceneObject.Name}:{what}");

    public void OnPointerEnter(PointerEventInfo pointer) => Note("enter");
    public void OnPointerExit(PointerEventInfo pointer) => Note("exit");
    public void OnPointerDown(PointerEventInfo pointer)
    {
        LastPressCamera = pointer.PressCamera;
        Note("down");
    }
    public void OnPointerUp(PointerEventInfo pointer) => Note("up");
    public void OnPointerClick(PointerEventInfo pointer)
    {
        ClickDragging.Add(pointer.IsDragging);
        Note("click");
    }
    public void OnBeginDrag(PointerEventInfo pointer) => Note("begin-drag");
    public void OnDrag(PointerEventInfo pointer) => Note("drag");
    public void OnEndDrag(PointerEventInfo pointer) => Note("end-drag");
    public void OnScroll(PointerEventInfo pointer) => Note("scroll");
}

/// <summary>Takes clicks only.</summary>
internal sealed class ClickCounter : Behaviour, IPointerClickHandler
{
    public int Clicks { get; private set; }
    public void OnPointerClick(PointerEventInfo pointer) => Clicks++;
}
