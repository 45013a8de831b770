using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside the <see cref="Viewport"/> by dragging and by
/// the mouse wheel, keeps moving after a drag (inertia) and springs back when pulled past an edge
/// (elastic movement). What lies outside the viewport is not drawn and not hit: the viewport gets a
/// <see cref="ClipToRect"/>. Normalised positions run from 0 (left, bottom) to 1 (right, top).
/// </summary>
/// <remarks>
/// Motion runs in the late-frame callback on unscaled time. Elastic spring-back closes the distance
/// over about <see cref="Elasticity"/> seconds; inertia keeps the release velocity, shrinking it by
/// <see cref="DecelerationRate"/> per second and stopping below one pixel a second.
/// </remarks>
public sealed class ScrollRect : Behaviour, IDragStartReceiver, IDragMoveReceiver, IDragEndReceiver, IWheelReceiver
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private Vector2 _velocity;
    private bool _dragging;

    public UiRect? Content { get; set; }

    /// <summary>The visible area, which gets a <see cref="ClipToRect"/>; the scroll view's own rectangle when none is set.</summary>
    public UiRect? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            if (IsCreated)
                EnsureClip();
        }
    }

    private UiRect? _viewport;

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes to spring back inside. The default is 0.1.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of velocity kept after one second of inertia. The default is 0.135.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Pixels moved per unit of wheel movement. The default is 20.</summary>
    public float ScrollSensitivity { get; set; } = 20;

    /// <summary>A scrollbar that follows the content and moves it.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set => Link(ref _horizontalBar, value, _horizontalMoved ??= v => SetNormalized(0, v));
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set => Link(ref _verticalBar, value, _verticalMoved ??= v => SetNormalized(1, v));
    }

    private Scrollbar? _horizontalBar;
    private Scrollbar? _verticalBar;
    private Action<float>? _horizontalMoved;
    private Action<float>? _verticalMoved;

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public UiEvent<Vector2> ValueChanged { get; } = new();

    /// <summary>Adds a listener to <see cref="ValueChanged"/>, for script bindings, which cannot reach the generic event.</summary>
    public void AddValueChangedListener(Action<Vector2> listener) => ValueChanged.AddListener(listener);

    public void RemoveValueChangedListeners() => ValueChanged.RemoveAllListeners();

    /// <summary>Pixels per second the content moves by inertia.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    private UiRect? View => Viewport ?? SceneObject.UiRect;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(0, value); }

    public float VerticalNormalizedPosition { get => Normalized(1); set => SetNormalized(1, value); }

    public void StopMovement() => _velocity = Vector2.Zero;

    protected internal override void OnCreated()
    {
        EnsureClip();
        if (Content is { } content)
            _previousPosition = content.AnchoredPosition;
    }

    private void EnsureClip()
    {
        if (View is { } view && view.SceneObject.GetComponent<ClipToRect>() is null)
            view.SceneObject.AddComponent<ClipToRect>();
    }

    public void OnDragStart(PointerEventInfo pointer)
    {
        if (Content is null || View is not { } view)
            return;
        _velocity = Vector2.Zero;
        _dragging = true;
        // From the press, so the content stays under the pointer once the drag threshold is passed.
        _pointerStart = ToLocal(view, pointer.PressPosition);
        _contentStart = Content.AnchoredPosition;
    }

    public void OnDragMove(PointerEventInfo pointer)
    {
        if (!_dragging || Content is not { } content || View is not { } view)
            return;
        var position = _contentStart + ToLocal(view, pointer.Position) - _pointerStart;
        var offset = Offset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            var size = view.Rect.Size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, size.Y);
        }
        else if (MovementType == ScrollMovement.Unrestricted)
        {
            position -= offset;
        }
        Move(position);
    }

    public void OnDragEnd(PointerEventInfo pointer) => _dragging = false;

    public void OnWheel(PointerEventInfo pointer)
    {
        if (Content is not { } content)
            return;
        var delta = pointer.ScrollDelta;
        // A vertical wheel scrolls a view that only moves sideways.
        if (!Vertical && Horizontal && delta.X == 0)
            delta = new Vector2(delta.Y, 0);
        // Wheel up shows what is above: the content moves down.
        var position = content.AnchoredPosition + new Vector2(-delta.X, -delta.Y) * ScrollSensitivity;
        if (MovementType == ScrollMovement.Clamped)
            position += Offset(position - content.AnchoredPosition);
        _velocity = Vector2.Zero;
        Move(position);
    }

    protected internal override void OnLateFrame()
    {
        if (Content is not { } content || View is null)
            return;
        var dt = World.Time.UnscaledDeltaSeconds;
        var position = content.AnchoredPosition;
        var offset = Offset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var v = Get(_velocity, axis);
                var p = Get(position, axis);
                var o = Get(offset, axis);
                if (MovementType == ScrollMovement.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                Set(ref _velocity, axis, v);
                Set(ref position, axis, p);
            }
            if (MovementType == ScrollMovement.Clamped)
                position += Offset(position - content.AnchoredPosition);
            Move(position);
        }
        if (_dragging && Inertia && dt > 0)
            _velocity = Vector2.Lerp(_velocity, (content.AnchoredPosition - _previousPosition) / dt, Math.Min(1, dt * 10));
        _previousPosition = content.AnchoredPosition;
    }

    private void Move(Vector2 position)
    {
        if (Content is not { } content)
            return;
        var current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current)
            return;
        content.AnchoredPosition = position;
        var normalized = NormalizedPosition;
        HorizontalScrollbar?.SetValueWithoutNotify(normalized.X);
        VerticalScrollbar?.SetValueWithoutNotify(normalized.Y);
        ValueChanged.Invoke(normalized);
    }

    // How far the content must move (after moving by delta) to sit inside the viewport again.
    private Vector2 Offset(Vector2 delta)
    {
        if (!TryBounds(out var viewMin, out var viewMax, out var min, out var max))
            return Vector2.Zero;
        min += delta;
        max += delta;
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical)
                continue;
            float o = 0;
            if (Get(min, axis) > Get(viewMin, axis))
                o = Get(viewMin, axis) - Get(min, axis);
            else if (Get(max, axis) < Get(viewMax, axis))
                o = Get(viewMax, axis) - Get(max, axis);
            Set(ref offset, axis, o);
        }
        return offset;
    }

    // The viewport and the content in the viewport's space; content smaller than the view is widened
    // around its pivot to the view's size, so it cannot move at all along that axis.
    private bool TryBounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 min, out Vector2 max)
    {
        viewMin = viewMax = min = max = default;
        if (Content is not { } content || View is not { } view)
            return false;
        var v = view.Rect;
        viewMin = v.Min;
        viewMax = v.Max;
        var c = content.Rect;
        var toView = content.LocalToWorldMatrix * view.WorldToLocalMatrix;
        var a = Vector3.Transform(new Vector3(c.Min, 0), toView);
        var b = Vector3.Transform(new Vector3(c.Max, 0), toView);
        min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var excess = (viewMax - viewMin) - (max - min);
        if (excess.X > 0)
        {
            min.X -= excess.X * content.Pivot.X;
            max.X += excess.X * (1 - content.Pivot.X);
        }
        if (excess.Y > 0)
        {
            min.Y -= excess.Y * content.Pivot.Y;
            max.Y += excess.Y * (1 - content.Pivot.Y);
        }
        return true;
    }

    private float Normalized(int axis)
    {
        if (!TryBounds(out var viewMin, out var viewMax, out var min, out var max))
            return 0;
        var room = Get(max - min, axis) - Get(viewMax - viewMin, axis);
        if (room <= 0)
            return Get(viewMin, axis) > Get(min, axis) ? 1 : 0;
        return (Get(viewMin, axis) - Get(min, axis)) / room;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is not { } content || !TryBounds(out var viewMin, out var viewMax, out var min, out var max))
            return;
        var room = Get(max - min, axis) - Get(viewMax - viewMin, axis);
        var target = Get(viewMin, axis) - value * room;
        var shift = target - Get(min, axis);
        var position = content.AnchoredPosition;
        Set(ref position, axis, Get(position, axis) + shift);
        var keepX = Horizontal;
        var keepY = Vertical;
        (Horizontal, Vertical) = (true, true);
        Move(position);
        (Horizontal, Vertical) = (keepX, keepY);
    }

    private static void Link(ref Scrollbar? field, Scrollbar? bar, Action<float> moved)
    {
        field?.ValueChanged.RemoveListener(moved);
        field = bar;
        bar?.ValueChanged.AddListener(moved);
    }

    private static Vector2 ToLocal(UiRect rect, Vector2 screenPoint)
    {
        var local = rect.InverseTransformPoint(new Vector3(screenPoint, 0));
        return new Vector2(local.X, local.Y);
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    // A critically damped spring that reaches the target in about smoothTime seconds.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        // Never overshoot the target.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
