using Corvane.Engine;

/// <summary>Six pointer events of its object, each to a delegate Lua may set, called with the object.</summary>
public sealed class TouchTriggerUtility : Behaviour, IClickReceiver, IPressReceiver, IReleaseReceiver,
    IHoverEnterReceiver, IHoverExitReceiver, IDragMoveReceiver
{
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onUp;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onDrag;

    /// <summary>The utility on the object of <paramref name="trans"/>, added when there is none.</summary>
    public static TouchTriggerUtility Get(Transform trans) =>
        trans.SceneObject.GetComponent<TouchTriggerUtility>() ?? trans.SceneObject.AddComponent<TouchTriggerUtility>();

    public void OnClick(PointerEventInfo pointer) => onClick?.Invoke(SceneObject);

    public void OnPress(PointerEventInfo pointer) => onDown?.Invoke(SceneObject);

    public void OnRelease(PointerEventInfo pointer) => onUp?.Invoke(SceneObject);

    public void OnHoverEnter(PointerEventInfo pointer) => onEnter?.Invoke(SceneObject);

    public void OnHoverExit(PointerEventInfo pointer) => onExit?.Invoke(SceneObject);

    public void OnDragMove(PointerEventInfo pointer) => onDrag?.Invoke(SceneObject);
}
