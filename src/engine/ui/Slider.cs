/*
 * Turns pointer positions into a value and the value into anchors. A press or drag goes through
 * MoveTo, which finds the pointer's fraction of the track, then NormalizedValue and Value into
 * Set, where the value is limited, stored and announced. The range and rounding setters pass the
 * current value through Set again, so it keeps to the new rules. Place goes the other way, reading
 * the stored value back as a fraction and writing the anchors of fill and handle.
 */
using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along the slider. The fill rectangle spans from the start to the value, the handle sits at it
/// (both by their anchors, inside their parents). Values are clamped, and rounded with
/// <see cref="WholeNumbers"/>; <see cref="ValueChanged"/> is raised when the value changes.
/// </summary>
public sealed class Slider : Selectable, IPressReceiver, IDragMoveReceiver, IDragStartReceiver
{
    private float _min;
    private float _max = 1;
    private float _value;
    private bool _wholeNumbers;
    private SliderDirection _direction;

    public UiEvent<float> ValueChanged { get; } = new();

    /// <summary>Adds a listener to <see cref="ValueChanged"/>, for script bindings, which cannot reach the generic event.</summary>
    public void AddValueChangedListener(Action<float> listener) => ValueChanged.AddListener(listener);

    public void RemoveValueChangedListeners() => ValueChanged.RemoveAllListeners();

    public UiRect? FillRect { get; set; }

    public UiRect? HandleRect { get; set; }

    public SliderDirection Direction { get => _direction; set { _direction = value; Place(); } }

    public float MinValue { get => _min; set { _min = value; Set(_value, notify: true); } }

    public float MaxValue { get => _max; set { _max = value; Set(_value, notify: true); } }

    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); } }

    public float Value { get => _value; set => Set(value, notify: true); }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        // Equal ends would divide by zero, so they give 0. Swapped ends still work: 2.5 with min
        // 10 and max 0 is -7.5 / -10 = 0.75.
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPress(PointerEventInfo pointer)
    {
        base.OnPress(pointer);
        if (IsInteractable)
            MoveTo(pointer.Position);
    }

    public void OnDragStart(PointerEventInfo pointer) { }

    /// <summary>
    /// Uses the pointer's position, not its delta, so small moves are not lost to whole-number
    /// rounding.
    /// </summary>
    public void OnDragMove(PointerEventInfo pointer)
    {
        if (IsInteractable)
            MoveTo(pointer.Position);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        Place();
    }

    private void MoveTo(Vector2 screenPoint)
    {
        // The handle's parent is preferred as the track, then the fill's; if the one found is not
        // a UiRect, the slider's own rectangle serves.
        var area = (HandleRect?.Parent ?? FillRect?.Parent) as UiRect ?? SceneObject.UiRect;
        if (area is null)
            return;
        var local = area.InverseTransformPoint(new Vector3(screenPoint, 0));
        var r = area.Rect;
        var vertical = _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // Local X 30 in a rectangle starting at -50 and 200 wide gives 80 / 200 = 0.4, or 0.6 when
        // reversed below.
        var t = vertical
            ? (r.Height == 0 ? 0 : (local.Y - r.Y) / r.Height)
            : (r.Width == 0 ? 0 : (local.X - r.X) / r.Width);
        if (_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
            t = 1 - t;
        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the ends are ordered first.
        var low = Math.Min(_min, _max);
        var high = Math.Max(_min, _max);
        value = Math.Clamp(value, low, high);
        if (_wholeNumbers)
            value = MathF.Round(value);
        if (value == _value)
        {
            // An unchanged value can still move: 5 is at 0.5 of 0 to 10 but at 0.25 of 0 to 20.
            Place();
            return;
        }
        // Stored and placed before the event, so listeners see the new state.
        _value = value;
        Place();
        if (notify)
            ValueChanged.Invoke(value);
    }

    private void Place()
    {
        var t = NormalizedValue;
        var axis = _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom ? 1 : 0;
        var reversed = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect is { IsAlive: true } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            if (reversed) SetAxis(ref min, axis, 1 - t);
            else SetAxis(ref max, axis, t);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { IsAlive: true } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = reversed ? 1 - t : t;
            // Equal anchors pin the handle to one point along the axis, while it spans its parent
            // across it.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
