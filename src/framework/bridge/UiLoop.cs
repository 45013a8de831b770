using Corvane.Engine;
using quillnet;

namespace IO;

/// <summary>
/// The main-thread queue: any thread queues actions with <see cref="Perform"/>, and the main thread runs
/// everything queued, in order, every <see cref="DispatchInterval"/> seconds of game time. Connection events,
/// request and lag answers and the network library's log lines all reach Lua this way.
/// </summary>
/// <remarks>
/// One lives on a scene object that is kept across scene changes for the whole run; make it with
/// <see cref="Create"/> before anything can queue. A pass runs until the queue is empty, so a burst is
/// delivered in one pass. An action that throws ends the pass (the engine logs the error); the actions behind
/// it stay queued for the next pass.
/// </remarks>
public sealed class UiLoop : Behaviour
{
    /// <summary>Seconds between passes; 0 (or less) runs a pass every frame. The default is 0.2.</summary>
    /// <remarks>Read once, before the component's first frame: a later change does not move the running passes.</remarks>
    public float DispatchInterval = 0.2f;

    // An entry is a call and its argument, so a queued call needs no closure of its own.
    private readonly BlockingCollection<(Action<object?> Run, object? State)> _jobs = new();
    private static readonly Action<object?> RunAction = state => ((Action?)state)?.Invoke();
    private bool _everyFrame;

    /// <summary>The running hall's component, set when it is created.</summary>
    public static UiLoop? Ins { get => BridgeHallState.Current.Loop; private set => BridgeHallState.Current.Loop = value; }

    /// <summary>True from the component's first frame until it is destroyed.</summary>
    public static bool Active { get => BridgeHallState.Current.LoopActive; private set => BridgeHallState.Current.LoopActive = value; }

    /// <summary>Creates the queue on its own object, kept across scene changes, with the given interval.</summary>
    public static UiLoop Create(World world, float dispatchInterval = 0.2f)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (float.IsNaN(dispatchInterval) || dispatchInterval < 0)
            throw new ArgumentOutOfRangeException(nameof(dispatchInterval), dispatchInterval, "The dispatch interval must be 0 (every frame) or a positive number of seconds.");
        var host = world.CreateObject(nameof(UiLoop));
        world.Scenes.KeepAcrossSceneChanges(host);
        var loop = host.AddComponent<UiLoop>();
        loop.DispatchInterval = dispatchInterval;
        return loop;
    }

    /// <summary>The number of actions waiting for a pass.</summary>
    internal int Queued => _jobs.Count;

    /// <summary>The actions queued with <see cref="Perform(Action?)"/> that still wait for a pass, oldest first.</summary>
    internal IEnumerable<Action> QueuedActions() =>
        _jobs.ToArray().Where(job => job.Run == RunAction && job.State is Action).Select(job => (Action)job.State!);

    /// <summary>Queues <paramref name="action"/> for the next pass; from any thread.</summary>
    public void Perform(Action? action) => _jobs.Add((RunAction, action));

    /// <summary>Queues a call of <paramref name="run"/> with <paramref name="state"/>; from any thread.</summary>
    internal void Perform(Action<object?> run, object? state) => _jobs.Add((run, state));

    /// <summary>Runs everything queued, including what the actions themselves queue, until the queue is empty.</summary>
    public void OnDispatch()
    {
        while (_jobs.Take(out var job))
            job.Run(job.State);
    }

    protected override void OnCreated() => Ins = this;

    protected override void OnFirstFrame()
    {
        Active = true;
        // NaN and negative values, which only a script can set, count as "every frame" too.
        if (DispatchInterval > 0)
            InvokeRepeating(nameof(OnDispatch), DispatchInterval, DispatchInterval);
        else
            _everyFrame = true;
    }

    protected override void OnFrame()
    {
        if (_everyFrame)
            OnDispatch();
    }

    protected override void OnDestroyed() => Active = false;
}
