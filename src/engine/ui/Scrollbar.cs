using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A bar whose handle covers <see cref="Size"/> of its track at <see cref="Value"/> (0 at the start,
/// 1 at the end). Pressing the track centres the handle on the pointer; dragging moves it with the
/// pointer. With <see cref="NumberOfSteps"/> above 1 the value snaps to that many even steps.
/// </summary>
public sealed class Scrollbar : Selectable, IPressReceiver, IDragMoveReceiver, IDragStartReceiver
{
    private float _value;
    private float _size = 0.2f;
    private int _steps;
    private SliderDirection _direction = SliderDirection.LeftToRight;

    public UiEvent<float> ValueChanged { get; } = new();

    /// <summary>Adds a listener to <see cref="ValueChanged"/>, for script bindings, which cannot reach the generic event.</summary>
    public void AddValueChangedListener(Action<float> listener) => ValueChanged.AddListener(listener);

    public void RemoveValueChangedListeners() => ValueChanged.RemoveAllListeners();

    /// <summary>The handle; its parent is the track.</summary>
    public UiRect? HandleRect { get; set; }

    public SliderDirection Direction { get => _direction; set { _direction = value; Place(); } }

    public float Value { get => _value; set => Set(value, notify: true); }

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float Size { get => _size; set { _size = Math.Clamp(value, 0, 1); Place(); } }

    public int NumberOfSteps { get => _steps; set { _steps = Math.Max(0, value); Set(_value, notify: true); } }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPress(PointerEventInfo pointer)
    {
        base.OnPress(pointer);
        if (IsInteractable && TrackFraction(pointer.Position) is { } at)
            Value = (at - _size / 2) / Math.Max(1e-6f, 1 - _size);
    }

    public void OnDragStart(PointerEventInfo pointer) { }

    public void OnDragMove(PointerEventInfo pointer)
    {
        if (!IsInteractable || TrackFraction(pointer.Position) is not { } now || TrackFraction(pointer.Position - pointer.Delta) is not { } before)
            return;
        Value = _value + (now - before) / Math.Max(1e-6f, 1 - _size);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        Place();
    }

    // Where a screen point falls along the track, 0 at the start of the direction and 1 at its end.
    private float? TrackFraction(Vector2 screenPoint)
    {
        if ((HandleRect?.Parent as UiRect ?? SceneObject.UiRect) is not { } track)
            return null;
        var local = track.InverseTransformPoint(new Vector3(screenPoint, 0));
        var r = track.Rect;
        var t = Vertical
            ? (r.Height == 0 ? 0 : (local.Y - r.Y) / r.Height)
            : (r.Width == 0 ? 0 : (local.X - r.X) / r.Width);
        return Reversed ? 1 - t : t;
    }

    private bool Vertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        value = Math.Clamp(value, 0, 1);
        if (_steps > 1)
            value = MathF.Round(value * (_steps - 1)) / (_steps - 1);
        if (value == _value)
        {
            Place();
            return;
        }
        _value = value;
        Place();
        if (notify)
            ValueChanged.Invoke(value);
    }

    private void Place()
    {
        if (HandleRect is not { IsAlive: true } handle)
            return;
        var start = _value * (1 - _size);
        var end = start + _size;
        if (Reversed)
            (start, end) = (1 - end, 1 - start);
        handle.AnchorMin = Vertical ? new Vector2(0, start) : new Vector2(start, 0);
        handle.AnchorMax = Vertical ? new Vector2(1, end) : new Vector2(end, 1);
    }
}
