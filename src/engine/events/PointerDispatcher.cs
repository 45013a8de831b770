using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// The pointer event system of a world. Once a frame, before the behaviours' frame callbacks, it asks
/// its raycasters what is under the pointer (from the input snapshot, so a headless test moves it with
/// the backend) and sends enter, exit, press, release, click, drag and wheel events to the
/// components that implement the handler interfaces. A press also moves the keyboard focus.
/// </summary>
/// <remarks>
/// The primary button (or a touch) presses, clicks and drags. A drag begins once the pointer has
/// moved <see cref="DragThreshold"/> pixels from the press with the button held. A click is sent on
/// release when the pointer is still over the object that took the press; when a drag begins on an
/// object other than the pressed one, the pressed one hears its release at once and no click follows.
/// Handlers are looked up at every event, so components added or removed at run time take part from
/// the next event. A handler that throws is logged, naming its object, and the others still run.
/// An idle frame allocates nothing.
/// </remarks>
public sealed class PointerDispatcher
{
    private readonly Input _input;
    private readonly Application _log;
    private readonly List<IPointerRaycaster> _raycasters = [];
    private readonly List<SceneObject> _entered = [];
    private readonly List<SceneObject> _path = [];
    private readonly PointerEventInfo _pointer = new();
    private SceneObject? _pressTarget;
    private SceneObject? _clickTarget;
    private SceneObject? _dragTarget;
    private bool _pressed;
    private float _dragThreshold = 10;

    internal PointerDispatcher(Input input, Application log, RenderRegistry canvases)
    {
        _input = input;
        _log = log;
        AddRaycaster(new CanvasRaycaster(canvases));
    }

    /// <summary>Pixels the pointer must move with the button held before a drag begins. The default is 10.</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _dragThreshold = value;
        }
    }

    /// <summary>The object under the pointer at the last dispatch.</summary>
    public SceneObject? Hovered => _pointer.Hovered;

    /// <summary>The object with the keyboard focus (an input field being edited), if any.</summary>
    public SceneObject? Focused { get; private set; }

    /// <summary>The record of the primary pointer, as the last event left it.</summary>
    public PointerEventInfo Pointer => _pointer;

    public void AddRaycaster(IPointerRaycaster raycaster)
    {
        ArgumentNullException.ThrowIfNull(raycaster);
        if (_raycasters.Contains(raycaster))
            return;
        var at = _raycasters.Count;
        while (at > 0 && _raycasters[at - 1].Order < raycaster.Order)
            at--;
        _raycasters.Insert(at, raycaster);
    }

    public bool RemoveRaycaster(IPointerRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>What the raycasters find at a screen point, asked in order.</summary>
    public bool TryRaycast(Vector2 screenPoint, out PointerHit hit)
    {
        foreach (var raycaster in _raycasters)
        {
            if (raycaster.TryRaycast(screenPoint, out hit) && hit.Target.IsAlive)
                return true;
        }
        hit = default;
        return false;
    }

    /// <summary>Gives <paramref name="target"/> the keyboard focus (null takes it away), telling the old and new holders.</summary>
    public void SetFocus(SceneObject? target)
    {
        if (ReferenceEquals(target, Focused))
            return;
        var old = Focused;
        Focused = target;
        if (old is { IsAlive: true })
            SendFocus(old, gained: false);
        if (target is not null)
            SendFocus(target, gained: true);
    }

    internal void Dispatch()
    {
        if (Focused is { IsAlive: false })
            Focused = null;
        var position = _input.PointerPosition;
        _pointer.Delta = position - _pointer.Position;
        _pointer.Position = position;
        _pointer.ScrollDelta = _input.ScrollDelta;
        var hit = TryRaycast(position, out var found) ? found : default;
        UpdateHover(hit.Target);

        if (_input.GetPointerButtonDown(PointerButton.Primary))
            Press(hit);
        if (_pressed)
            Drag();
        if (_pressed && !_input.GetPointerButton(PointerButton.Primary))
            Release(hit.Target);
        if (_pointer.ScrollDelta != Vector2.Zero && hit.Target is { } wheelTarget)
            Send<IWheelReceiver>(FindHandler<IWheelReceiver>(wheelTarget), static (h, p) => h.OnWheel(p));
    }

    private void Press(PointerHit hit)
    {
        _pressed = true;
        _pointer.PressPosition = _pointer.Position;
        _pointer.PressCamera = hit.Camera;
        _pointer.IsDragging = false;
        _pointer.Delta = Vector2.Zero;
        var target = hit.Target;
        _pressTarget = target is null ? null : FindHandler<IPressReceiver>(target);
        _clickTarget = target is null ? null : FindHandler<IClickReceiver>(target);
        _dragTarget = target is null ? null : FindDragHandler(target);
        _pointer.Pressed = _pressTarget ?? _clickTarget;
        SetFocus(target is null ? null : FindHandler<IFocusReceiver>(target));
        Send<IPressReceiver>(_pressTarget, static (h, p) => h.OnPress(p));
    }

    private void Drag()
    {
        if (!_pointer.IsDragging && _dragTarget is not null
            && Vector2.Distance(_pointer.Position, _pointer.PressPosition) >= _dragThreshold)
        {
            _pointer.IsDragging = true;
            Send<IDragStartReceiver>(_dragTarget, static (h, p) => h.OnDragStart(p));
            if (_pressTarget is not null && !ReferenceEquals(_pressTarget, _dragTarget))
            {
                Send<IReleaseReceiver>(_pressTarget, static (h, p) => h.OnRelease(p));
                _pressTarget = null;
                _clickTarget = null;
            }
        }
        if (_pointer.IsDragging && _pointer.Delta != Vector2.Zero)
            Send<IDragMoveReceiver>(_dragTarget, static (h, p) => h.OnDragMove(p));
    }

    private void Release(SceneObject? over)
    {
        _pressed = false;
        Send<IReleaseReceiver>(_pressTarget, static (h, p) => h.OnRelease(p));
        if (_clickTarget is not null && over is not null && ReferenceEquals(FindHandler<IClickReceiver>(over), _clickTarget))
            Send<IClickReceiver>(_clickTarget, static (h, p) => h.OnClick(p));
        if (_pointer.IsDragging)
            Send<IDragEndReceiver>(_dragTarget, static (h, p) => h.OnDragEnd(p));
        _pointer.IsDragging = false;
        _pressTarget = _clickTarget = _dragTarget = null;
        _pointer.Pressed = null;
    }

    // Enter and exit go to every object whose hierarchy the pointer came into or left, outermost first for enter.
    private void UpdateHover(SceneObject? target)
    {
        _pointer.Hovered = target;
        _path.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent)
            _path.Add(t.SceneObject);
        for (var i = _entered.Count - 1; i >= 0; i--)
        {
            var old = _entered[i];
            if (_path.Contains(old))
                continue;
            _entered.RemoveAt(i);
            if (old.IsAlive)
                SendTo<IHoverExitReceiver>(old, static (h, p) => h.OnHoverExit(p));
        }
        for (var i = _path.Count - 1; i >= 0; i--)
        {
            var obj = _path[i];
            if (_entered.Contains(obj))
                continue;
            _entered.Add(obj);
            SendTo<IHoverEnterReceiver>(obj, static (h, p) => h.OnHoverEnter(p));
        }
    }

    private static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.SceneObject))
                return t.SceneObject;
        }
        return null;
    }

    private static SceneObject? FindDragHandler(SceneObject start)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (HasHandler<IDragMoveReceiver>(obj) || HasHandler<IDragStartReceiver>(obj) || HasHandler<IDragEndReceiver>(obj))
                return obj;
        }
        return null;
    }

    private static bool HasHandler<T>(SceneObject obj) where T : class
    {
        if (!obj.ActiveInHierarchy)
            return false;
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && IsListening(components[i]))
                return true;
        }
        return false;
    }

    private static bool IsListening(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);

    private void Send<T>(SceneObject? target, Action<T, PointerEventInfo> call) where T : class
    {
        if (target is { IsAlive: true })
            SendTo(target, call);
    }

    private void SendTo<T>(SceneObject target, Action<T, PointerEventInfo> call) where T : class
    {
        var components = target.ComponentList;
        // A handler may add or remove components: walk by index and re-check the bound each step.
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not T handler || !IsListening(component))
                continue;
            try
            {
                call(handler, _pointer);
            }
            catch (Exception e)
            {
                _log.LogException(e, component);
            }
        }
    }

    private void SendFocus(SceneObject target, bool gained)
    {
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not IFocusReceiver handler || !IsListening(component))
                continue;
            try
            {
                if (gained) handler.OnFocus();
                else handler.OnBlur();
            }
            catch (Exception e)
            {
                _log.LogException(e, component);
            }
        }
    }
}
