using System.Collections;

namespace Corvane.Engine;

/// <summary>
/// A component with an enabled flag and engine callbacks. Override only the callbacks you need;
/// the engine skips the per-frame ones a type does not override. The order is described in
/// docs/engine.md and at the top of <see cref="World"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal BehaviourCallbacks Callbacks { get; }
    internal bool IsCreated;
    internal bool IsOn;
    internal bool FirstFrameDone;
    internal bool FirstFrameQueued;
    /// <summary>Index in each of the world's behaviour lists, -1 when not in it.</summary>
    internal readonly int[] Slots = [-1, -1, -1, -1, -1];

    protected Behaviour() => Callbacks = BehaviourCallbacks.Of(GetType());

    /// <summary>Whether the behaviour wants callbacks. Changing it calls <see cref="OnEnabled"/> or
    /// <see cref="OnDisabled"/> at once when the object is active in its hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAlive || !IsCreated || !SceneObject.ActiveInHierarchy) return;
            // From the created callback the behaviour is not on yet: turning it off has nothing to undo.
            if (value && !IsOn) TurnOn();
            else if (!value && IsOn) TurnOff();
        }
    }

    /// <summary>True between <see cref="OnEnabled"/> and <see cref="OnDisabled"/>.</summary>
    public bool IsActiveAndEnabled => IsOn;

    /// <summary>Once, when the object is first active in its hierarchy with this behaviour (enabled or not).</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Each time the behaviour becomes enabled on an active object.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Once, before the first <see cref="OnFrame"/>, at the start of the next frame's update.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Every frame while enabled on an active object.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Every frame after every <see cref="OnFrame"/>, invocation and routine of the frame.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>At a fixed rate of scaled time (<see cref="Time.FixedStepSeconds"/>), zero or more times a frame.</summary>
    protected internal virtual void OnFixedStep() { }

    /// <summary>Each time the behaviour stops being enabled on an active object, and before destruction.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Once, when the behaviour or its object is destroyed, if <see cref="OnCreated"/> ran.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>When the application loses (true) or regains (false) focus or visibility.</summary>
    protected internal virtual void OnApplicationPaused(bool paused) { }

    /// <summary>Every frame after the scene was drawn.</summary>
    protected internal virtual void OnAfterRender() { }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after
    /// <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float delaySeconds) =>
        World.Invocations.Add(this, methodName, delaySeconds, intervalSeconds: 0);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delaySeconds"/>, then every
    /// <paramref name="intervalSeconds"/> of scaled time until cancelled.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float intervalSeconds)
    {
        if (!(intervalSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(intervalSeconds), "The repeat interval must be positive.");
        World.Invocations.Add(this, methodName, delaySeconds, intervalSeconds);
        BehaviourHooks.RepeatingStarted?.Invoke(this, methodName);
    }

    /// <summary>Cancels every pending invocation of this behaviour.</summary>
    public void CancelInvoke() => World.Invocations.Cancel(this, null);

    /// <summary>Cancels the pending invocations of one method.</summary>
    public void CancelInvoke(string methodName) => World.Invocations.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => World.Invocations.IsPending(this, methodName);

    /// <summary>Starts a frame routine on this behaviour; its first step runs before this returns.</summary>
    public FrameRoutine StartRoutine(IEnumerator body) => World.Routines.Start(this, body);

    public void StopRoutine(FrameRoutine? routine) => World.Routines.Stop(routine);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    internal override void HandleActivated()
    {
        if (!IsCreated)
        {
            IsCreated = true;
            World.Run(this, BehaviourCallback.Created);
            if (!IsAlive || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled && !IsOn) TurnOn();
    }

    internal override void HandleDeactivated()
    {
        if (IsOn) TurnOff();
        World.Routines.StopAll(this);
    }

    internal override void HandleDestroyed()
    {
        if (IsOn) TurnOff();
        World.Routines.StopAll(this);
        World.Invocations.Cancel(this, null);
        if (IsCreated) World.Run(this, BehaviourCallback.Destroyed);
    }

    private void TurnOn()
    {
        IsOn = true;
        World.AddRunner(this);
        World.Run(this, BehaviourCallback.Enabled);
        if (IsOn && !FirstFrameDone) World.QueueFirstFrame(this);
    }

    private void TurnOff()
    {
        IsOn = false;
        World.RemoveRunner(this);
        World.Run(this, BehaviourCallback.Disabled);
    }
}
