using Corvane.Engine;

/// <summary>Clicks that did not end a drag; a disabled or non-interactable control on the object swallows them.</summary>
public sealed class OnClickFunc : BaseEventListener, IClickReceiver
{
    private Selectable? selectable;

    protected override void OnCreated() => selectable = GetComponent<Selectable>();

    public void OnClick(PointerEventInfo pointer)
    {
        if (pointer.IsDragging) return;
        if (selectable is null || selectable.IsInteractable) OnFunc(pointer);
    }
}

public sealed class OnDownFunc : BaseEventListener, IPressReceiver
{
    public void OnPress(PointerEventInfo pointer) => OnFunc(pointer);
}

public sealed class OnUpFunc : BaseEventListener, IReleaseReceiver
{
    public void OnRelease(PointerEventInfo pointer) => OnFunc(pointer);
}

public sealed class OnExitFunc : BaseEventListener, IHoverExitReceiver
{
    public void OnHoverExit(PointerEventInfo pointer) => OnFunc(pointer);
}

public sealed class OnDragFunc : BaseEventListener, IDragMoveReceiver
{
    public void OnDragMove(PointerEventInfo pointer) => OnFunc(pointer);
}

/// <summary>Takes drags too, and ignores them, so the object receives begin-drag without a drag function.</summary>
public sealed class OnBeginDragFunc : BaseEventListener, IDragStartReceiver, IDragMoveReceiver
{
    public void OnDragStart(PointerEventInfo pointer) => OnFunc(pointer);

    public void OnDragMove(PointerEventInfo pointer) { }
}

public sealed class OnEndDragFunc : BaseEventListener, IDragEndReceiver
{
    public void OnDragEnd(PointerEventInfo pointer) => OnFunc(pointer);
}
