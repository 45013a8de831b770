using Corvane.Engine;

/// <summary>Clicks that did not end a drag; a disabled or non-interactable control on the object swallows them.</summary>
public sealed class OnClickFunc : BaseEventListener, IPointerClickHandler
{
    private Selectable? selectable;

    protected override void OnCreated() => selectable = GetComponent<Selectable>();

    public void OnPointerClick(PointerEventInfo pointer)
    {
        if (pointer.IsDragging) return;
        if (selectable is null || selectable.IsInteractable) OnFunc(pointer);
    }
}

public sealed class OnDownFunc : BaseEventListener, IPointerDownHandler
{
    public void OnPointerDown(PointerEventInfo pointer) => OnFunc(pointer);
}

public sealed class OnUpFunc : BaseEventListener, IPointerUpHandler
{
    public void OnPointerUp(PointerEventInfo pointer) => OnFunc(pointer);
}

public sealed class OnExitFunc : BaseEventListener, IPointerExitHandler
{
    public void OnPointerExit(PointerEventInfo pointer) => OnFunc(pointer);
}

public sealed class OnDragFunc : BaseEventListener, IDragHandler
{
    public void OnDrag(PointerEventInfo pointer) => OnFunc(pointer);
}

/// <summary>Takes drags too, and ignores them, so the object receives begin-drag without a drag function.</summary>
public sealed class OnBeginDragFunc : BaseEventListener, IBeginDragHandler, IDragHandler
{
    public void OnBeginDrag(PointerEventInfo pointer) => OnFunc(pointer);

    public void OnDrag(PointerEventInfo pointer) { }
}

public sealed class OnEndDragFunc : BaseEventListener, IEndDragHandler
{
    public void OnEndDrag(PointerEventInfo pointer) => OnFunc(pointer);
}
