/*
 * Test components that take part in pointer dispatch and keep what reached them for later
 * assertions. PointerRecorder turns each callback into a line of text through Note and also keeps
 * the dragging flag and press camera, which the text leaves out. ClickCounter implements the click
 * interface alone, so it shows where a click ends up.
 */
namespace Corvane.Engine.Tests;

/// <summary>Writes every pointer event it receives into a shared list, as "name:event".</summary>
internal sealed class PointerRecorder : Behaviour,
    IHoverEnterReceiver, IHoverExitReceiver, IPressReceiver, IReleaseReceiver, IClickReceiver,
    IDragStartReceiver, IDragMoveReceiver, IDragEndReceiver, IWheelReceiver
{
    /// <summary>
    /// Each recorder starts with a list of its own. Assigning one list to several recorders keeps
    /// the order of events between objects.
    /// </summary>
    public List<string> Events { get; set; } = [];

    /// <summary>The dragging flag each click arrived with.</summary>
    public List<bool> ClickDragging { get; } = [];

    /// <summary>
    /// Null until the first press, and overwritten by each later one.
    /// </summary>
    public Camera? LastPressCamera { get; private set; }

    private void Note(string what) => Events.Add($"{SceneObject.Name}:{what}");

    public void OnHoverEnter(PointerEventInfo pointer) => Note("enter");
    public void OnHoverExit(PointerEventInfo pointer) => Note("exit");
    public void OnPress(PointerEventInfo pointer)
    {
        LastPressCamera = pointer.PressCamera;
        Note("down");
    }
    public void OnRelease(PointerEventInfo pointer) => Note("up");
    public void OnClick(PointerEventInfo pointer)
    {
        ClickDragging.Add(pointer.IsDragging);
        Note("click");
    }
    public void OnDragStart(PointerEventInfo pointer) => Note("begin-drag");
    public void OnDragMove(PointerEventInfo pointer) => Note("drag");
    public void OnDragEnd(PointerEventInfo pointer) => Note("end-drag");
    public void OnWheel(PointerEventInfo pointer) => Note("scroll");
}

/// <summary>Takes clicks only.</summary>
internal sealed class ClickCounter : Behaviour, IClickReceiver
{
    public int Clicks { get; private set; }
    public void OnClick(PointerEventInfo pointer) => Clicks++;
}
