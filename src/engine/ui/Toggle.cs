namespace Corvane.Engine;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/> and raises <see cref="ValueChanged"/>; its
/// <see cref="Graphic"/> (the check mark) shows while on. In a <see cref="Group"/>, turning one on
/// turns the others off.
/// </summary>
public sealed class Toggle : Selectable, IClickReceiver
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> ValueChanged { get; } = new();

    /// <summary>Adds a listener to <see cref="ValueChanged"/>, for script bindings, which cannot reach the generic event.</summary>
    public void AddValueChangedListener(Action<bool> listener) => ValueChanged.AddListener(listener);

    public void RemoveValueChangedListeners() => ValueChanged.RemoveAllListeners();

    /// <summary>The check mark: faded in while on, out while off.</summary>
    public Graphic? Graphic { get; set; }

    public new bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (value is not null && IsActiveAndEnabled)
                value.Register(this);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnClick(PointerEventInfo pointer)
    {
        if (!IsInteractable)
            return;
        // In a group that needs one on, clicking the one that is on keeps it on.
        if (_isOn && _group is { AllowSwitchOff: false })
            return;
        IsOn = !_isOn;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _group?.Register(this);
        ShowCheck(instant: true);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        _group?.Unregister(this);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        if (value)
            _group?.TurnOthersOff(this);
        ShowCheck(instant: false);
        if (notify)
            ValueChanged.Invoke(value);
    }

    private void ShowCheck(bool instant)
    {
        if (Graphic is { IsAlive: true } check && check.SceneObject is not null)
            check.CrossFadeAlpha(_isOn ? 1 : 0, instant ? 0 : Colors.FadeSeconds, ignoreTimeScale: true);
    }
}
