using Corvane.Engine;

/// <summary>Six pointer events of its object, each to a delegate Lua may set, called with the object.</summary>
public sealed class TouchTriggerUtility : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerEnterHandler, IPointerExitHandler, IDragHandler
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

    public void OnPointerClick(PointerEventInfo pointer) => onClick?.Invoke(SceneObject);

    public void OnPointerDown(PointerEventInfo pointer) => onDown?.Invoke(SceneObject);

    public void OnPointerUp(PointerEventInfo pointer) => onUp?.Invoke(SceneObject);

    public void OnPointerEnter(PointerEventInfo pointer) => onEnter?.Invoke(SceneObject);

    public void OnPointerExit(PointerEventInfo pointer) => onExit?.Invoke(SceneObject);

    public void OnDrag(PointerEventInfo pointer) => onDrag?.Invoke(SceneObject);
}
