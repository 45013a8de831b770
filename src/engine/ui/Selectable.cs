namespace Corvane.Engine;

/// <summary>
/// The base of controls the pointer works: it follows hover and press, and shows the state by
/// tinting its <see cref="TargetGraphic"/>. A control that is not <see cref="Interactable"/> (or not
/// on) ignores the pointer and shows <see cref="SelectionState.Disabled"/>.
/// </summary>
public class Selectable : Behaviour, IHoverEnterReceiver, IHoverExitReceiver, IPressReceiver, IReleaseReceiver
{
    private bool _interactable = true;
    private bool _inside;
    private bool _down;
    private TintColors _colors = TintColors.Default;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            if (!value)
                _down = false;
            ShowState(instant: false);
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public TintColors Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ShowState(instant: false);
        }
    }

    /// <summary>The graphic that shows the state; the object's own graphic when none is set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Whether the pointer can work the control now.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled;

    public SelectionState State =>
        !_interactable ? SelectionState.Disabled
        : _down ? SelectionState.Pressed
        : _inside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void OnCreated() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnabled() => ShowState(instant: true);

    protected internal override void OnDisabled()
    {
        _inside = _down = false;
        ShowState(instant: true);
    }

    public virtual void OnHoverEnter(PointerEventInfo pointer)
    {
        _inside = true;
        ShowState(instant: false);
    }

    public virtual void OnHoverExit(PointerEventInfo pointer)
    {
        _inside = false;
        ShowState(instant: false);
    }

    public virtual void OnPress(PointerEventInfo pointer)
    {
        if (!IsInteractable)
            return;
        _down = true;
        ShowState(instant: false);
    }

    public virtual void OnRelease(PointerEventInfo pointer)
    {
        _down = false;
        ShowState(instant: false);
    }

    private void ShowState(bool instant)
    {
        if (Transition != SelectableTransition.ColorTint || TargetGraphic is not { IsAlive: true } graphic || !IsAlive)
            return;
        var colour = State switch
        {
            SelectionState.Highlighted => _colors.Highlighted,
            SelectionState.Pressed => _colors.Pressed,
            SelectionState.Disabled => _colors.Disabled,
            _ => _colors.Normal,
        };
        var m = _colors.Multiplier;
        graphic.CrossFadeColor(new Color(colour.R * m, colour.G * m, colour.B * m, colour.A * m), instant ? 0 : _colors.FadeSeconds, ignoreTimeScale: true);
    }
}
