using Corvane.Motion;

namespace Corvane.Engine;

// A frame (Step), in order:
//  1. Log messages queued by other threads are delivered.
//  2. The backend polls window and input into the snapshot; the engine keeps the previous one, so
//     pressed and released are derived against it. Screen size is read.
//  3. Pause: when the window lost focus or was minimised (or got them back), every behaviour that
//     is on hears OnApplicationPaused(true or false).
//  4. Time advances (scaled and unscaled step, frame count). Pointer events are dispatched.
//  5. OnFirstFrame for every behaviour turned on since the last pass, in the order they were turned
//     on, before their first OnFrame.
//  6. OnFixedStep, once per fixed step of scaled time that has elapsed (zero or more times); after
//     each, the fixed-phase tweens advance, then contacts are found and reported.
//  7. OnFrame for every behaviour that is on; then the normal-phase tweens advance.
//  8. Pending operations (URL reads, bundle and asset loads, scene loads) advance; finished ones
//     complete.
//  9. Invocations that are due run.
// 10. Frame routines whose wait is over resume.
// 11. OnLateFrame; then the late-phase tweens advance; playing sound is mixed into the audio device.
// 12. Objects and components destroyed during the frame are destroyed now.
// 13. Changed screen settings go to the backend; the world's scene renderer draws through the
//     backend's device, unless the frame is the same as the last one drawn; OnAfterRender.
// 14. Routines waiting for the end of the frame resume.
// 15. The backend presents the frame, or keeps showing the last one when nothing was drawn, and
//     paces it to the target frame rate; a busy frame that only waits on loads then waits for one of them.
// Within a pass, behaviours run in the order they were turned on; one turned on during a pass
// waits for the next pass. A callback that throws is logged with its owner and the pass goes on.

/// <summary>
/// One running engine: the scene graph, the services and the frame loop. The host creates it with
/// a backend and calls <see cref="Step"/> until <see cref="ShouldClose"/>. Everything runs on the
/// thread that created the world (its main thread; debug builds check it in <see cref="Step"/>).
/// The host keeps ownership of the backend and disposes it after the world.
/// </summary>
/// <remarks>
/// The world owns its services and hands each one what it needs when it makes it (the log, the
/// clock, the operation queue, the backend's device and codecs); only scene objects, their
/// components and the content that builds into the world (scene and template reading, asset
/// sources) hold it.
/// <see cref="Current"/> is for entry points from outside: other threads' logging, Lua bindings.
/// </remarks>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? t_current;
    // Live worlds, oldest first: the newest is what other threads (network, workers) reach through Current.
    private static readonly List<World> s_live = new();

    private readonly List<Behaviour> _firstFrameQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly OperationQueue _operations;

    /// <summary>Whether loads over frames (bundles, assets, URL reads, web requests) are still running.</summary>
    public bool HasPendingOperations => _operations.Count > 0;

    /// <summary>
    /// Set by a host whose frames work without drawing (a hall's start-up, a file a frame): such frames keep the target
    /// rate instead of the backend's idle wait; one that only waits on loads in flight waits for the first of them
    /// to finish (at most 1/60 s).
    /// </summary>
    public bool Busy { get; set; }

    // How long a busy frame waits for a load that is in flight, as an idle frame would.
    private static readonly TimeSpan LoadWaitLimit = TimeSpan.FromSeconds(1 / 60.0);
    private readonly UnsupportedCalls _unsupported;
    private readonly SceneRenderer _renderer;
    private bool _disposed;
    private bool _stepping;
    private string? _deviceId;

    public World(IBackend backend, EngineSettings settings)
    {
        Backend = backend;
        Codecs = backend.Codecs;
        Application = new Application(settings);
        _operations = new OperationQueue(Application);
        _unsupported = new UnsupportedCalls(backend.Name, Application);
        Time = new Time(backend.Clock);
        Input = new Input();
        Screen = new Screen();
        Layers = new LayerTable();
        Shaders = new ShaderLibrary();
        Scenes = new SceneRegistry(this);
        Bundles = new BundleRegistry(Application, _operations, new ContentReader(this));
        Urls = new UrlReader(_operations);
        Web = new WebRequests(_operations);
        Tweens = new TweenRunner(Application, Time);
        Contacts = new ContactWorld(Application);
        Audio = new AudioMixer(Application, () => backend.Audio);
        backend.AttachLog(Application);
        Preferences = new KeyValueStore(Application);
        Vibration = new Vibration(Application);
        Routines = new RoutineScheduler(Application, Time);
        Invocations = new InvocationScheduler(Application, Time);
        Drawables = new RenderRegistry();
        Pointer = new PointerDispatcher(Input, Application, Drawables);
        Pointer.AddRaycaster(new ColliderRaycaster(Drawables, Contacts));
        _renderer = new SceneRenderer(backend.Device, Codecs.Glyphs);
        Screen.Width = backend.Device.ScreenWidth;
        Screen.Height = backend.Device.ScreenHeight;
        t_current = this;
        lock (s_live) s_live.Add(this);
    }

    /// <summary>
    /// The world last created or stepped on this thread; on a thread that runs no world, the newest
    /// world of the process that is not disposed, so that services such as logging work from any thread.
    /// </summary>
    public static World Current => TryGetCurrent(out var world) ? world : throw new InvalidOperationException("No world runs in this process.");

    /// <summary>The same as <see cref="Current"/>; false instead of throwing when no world runs.</summary>
    public static bool TryGetCurrent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out World? world)
    {
        world = t_current;
        if (world is not null) return true;
        lock (s_live) world = s_live.Count > 0 ? s_live[^1] : null;
        return world is not null;
    }

    public IBackend Backend { get; }

    /// <summary>The backend's decoders, for assets and for writing pictures.</summary>
    public MediaCodecs Codecs { get; }

    public Application Application { get; }
    public Time Time { get; }
    public Input Input { get; }
    public Screen Screen { get; }
    public LayerTable Layers { get; }
    public SceneRegistry Scenes { get; }
    public BundleRegistry Bundles { get; }
    public ShaderLibrary Shaders { get; }
    public UrlReader Urls { get; }
    public WebRequests Web { get; }
    public TweenRunner Tweens { get; }
    public ContactWorld Contacts { get; }
    public AudioMixer Audio { get; }
    public KeyValueStore Preferences { get; }
    public Vibration Vibration { get; }

    /// <summary>The pointer event system: hit-testing, pointer events and the keyboard focus.</summary>
    public PointerDispatcher Pointer { get; }

    /// <summary>A stable identifier of this installation, made on first use.</summary>
    public string DeviceId => _deviceId ??= DeviceIdentity.LoadOrCreate(Application.PersistentDataPath);

    /// <summary>The draw statistics of the last rendered frame.</summary>
    public RenderStats LastRender => _renderer.LastStats;

    internal SceneRenderer Renderer => _renderer;

    internal RoutineScheduler Routines { get; }
    internal InvocationScheduler Invocations { get; }
    internal RenderRegistry Drawables { get; }
    // Every behaviour that is on, and those of them that override each per-frame callback.
    private readonly BehaviourList _on = new(0);
    private readonly BehaviourList _frame = new(1);
    private readonly BehaviourList _lateFrame = new(2);
    private readonly BehaviourList _fixedStep = new(3);
    private readonly BehaviourList _afterRender = new(4);

    /// <summary>True when the window was closed or the application asked to quit.</summary>
    public bool ShouldClose => Backend.ShouldClose || Application.QuitRequested;

    /// <summary>Creates an active scene object at the root of the active scene or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null) => Create(name, parent, withUiRect: false);

    /// <summary>Creates an active scene object whose transform is a UI rectangle.</summary>
    public SceneObject CreateUiObject(string name, Transform? parent = null) => Create(name, parent, withUiRect: true);

    /// <summary>
    /// Copies a live hierarchy (see docs/engine.md): under <paramref name="parent"/> with the
    /// original's local placement, or at the root of the active scene where the original is in the world.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null) => ObjectCloner.Clone(original, parent);

    private SceneObject Create(string name, Transform? parent, bool withUiRect)
    {
        var obj = new SceneObject(this, name, withUiRect);
        if (parent is null)
        {
            Scenes.AddRoot(obj, Scenes.ActiveScene);
            obj.RefreshActivation();
        }
        else
        {
            obj.Transform.SetParent(parent, keepWorldPlacement: false);
        }

        return obj;
    }

    /// <summary>Runs one frame; the order is given at the top of this file.</summary>
    public void Step()
    {
        ThreadAffinity.Assert(Application.MainThreadId, "World.Step", "the world's main thread");
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_stepping) throw new InvalidOperationException("Step was called from inside a frame.");
        _stepping = true;
        try
        {
            RunFrame();
        }
        finally
        {
            _stepping = false;
        }
    }

    private void RunFrame()
    {
        t_current = this;
        Application.DeliverQueuedLogs();

        Input.BeginFrame();
        Backend.BeginFrame(Input.Current);
        if (Backend.PictureLost) _renderer.Redraw();
        Screen.Width = Backend.Device.ScreenWidth;
        Screen.Height = Backend.Device.ScreenHeight;
        UpdatePause();
        Time.BeginFrame();
        Pointer.Dispatch();

        RunFirstFrames();
        RunFixedSteps();
        RunPass(_frame, BehaviourCallback.Frame);
        Tweens.UpdateFrame(UpdatePhase.Normal);
        _operations.AdvanceAll();
        Invocations.RunDue();
        Routines.ResumeWaiting();
        RunPass(_lateFrame, BehaviourCallback.LateFrame);
        Tweens.UpdateFrame(UpdatePhase.Late);
        Audio.Mix();
        DestroyQueued();

        if (Screen.Changed)
        {
            Screen.Changed = false;
            Backend.ApplyScreen(Screen.Settings, _unsupported);
        }
        _renderer.Render(Drawables, Screen.Width, Screen.Height, (float)Time.ElapsedSeconds);
        RunPass(_afterRender, BehaviourCallback.AfterRender);
        Routines.ResumeAtEndOfFrame();
        Backend.Present(_renderer.LastStats.Drawn, Busy);
        // a busy frame that only waits on loads waits for one to finish (at most an idle frame), rather than spin
        if (Busy && HasPendingOperations) _operations.WaitForWork(LoadWaitLimit);
    }

    /// <summary>
    /// A frame while the scripts cannot run (a debugger holds them mid-frame): the window's events are taken, so it
    /// stays responsive, into <paramref name="input"/>, which nothing reads; nothing is stepped; the last frame shows
    /// again with <paramref name="overlay"/> over it, drawn when <paramref name="redraw"/> is set or the window lost its
    /// picture. The overlay is a disabled canvas (its objects active): ordinary frames neither draw nor raycast it.
    /// </summary>
    public void ShowHeldFrame(Canvas overlay, InputSnapshot input, bool redraw)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        Backend.BeginFrame(input);
        var size = (Backend.Device.ScreenWidth, Backend.Device.ScreenHeight);
        var drawn = !_renderer.Rendering && (redraw || Backend.PictureLost || size != (Screen.Width, Screen.Height));
        if (drawn)
        {
            (Screen.Width, Screen.Height) = size;
            _renderer.RenderLastWith(overlay, Screen.Width, Screen.Height);
        }
        Backend.Present(drawn);
    }

    private void UpdatePause()
    {
        var paused = !Backend.IsFocused || Backend.IsMinimised;
        if (paused == Application.IsPaused) return;
        Application.IsPaused = paused;
        // a window shown or focused again may have lost its picture
        _renderer.Redraw();
        if (paused) Preferences.Save();
        _on.Compact();
        var count = _on.Count;
        var callback = paused ? BehaviourCallback.Paused : BehaviourCallback.Resumed;
        for (var i = 0; i < count; i++)
            if (_on[i] is { } b) Run(b, callback);
    }

    private void RunFirstFrames()
    {
        // Grows while it runs: a first frame may turn on more behaviours, which start in this pass too.
        for (var i = 0; i < _firstFrameQueue.Count; i++)
        {
            var b = _firstFrameQueue[i];
            b.FirstFrameQueued = false;
            if (!b.IsAlive || !b.IsOn || b.FirstFrameDone) continue;
            b.FirstFrameDone = true;
            Run(b, BehaviourCallback.FirstFrame);
        }
        _firstFrameQueue.Clear();
    }

    private void RunFixedSteps()
    {
        double step = Time.FixedStepSeconds;
        while (Time.FixedBacklogSeconds >= step)
        {
            Time.FixedBacklogSeconds -= step;
            RunPass(_fixedStep, BehaviourCallback.FixedStep);
            Tweens.UpdateFixed();
            Contacts.Step();
        }
    }

    private void RunPass(BehaviourList list, BehaviourCallback callback)
    {
        list.Compact();
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is not null && b.FirstFrameDone) Run(b, callback);
        }
    }

    internal void AddRunner(Behaviour b)
    {
        _on.Add(b);
        var has = b.Callbacks;
        if (has.Frame) _frame.Add(b);
        if (has.LateFrame) _lateFrame.Add(b);
        if (has.FixedStep) _fixedStep.Add(b);
        if (has.AfterRender) _afterRender.Add(b);
    }

    internal void RemoveRunner(Behaviour b)
    {
        _on.Remove(b);
        _frame.Remove(b);
        _lateFrame.Remove(b);
        _fixedStep.Remove(b);
        _afterRender.Remove(b);
    }

    /// <summary>Calls one callback; a fault is logged with its owner.</summary>
    internal void Run(Behaviour b, BehaviourCallback callback)
    {
        try
        {
            switch (callback)
            {
                case BehaviourCallback.Created: b.OnCreated(); break;
                case BehaviourCallback.Enabled: b.OnEnabled(); break;
                case BehaviourCallback.FirstFrame: b.OnFirstFrame(); break;
                case BehaviourCallback.Frame: b.OnFrame(); break;
                case BehaviourCallback.LateFrame: b.OnLateFrame(); break;
                case BehaviourCallback.FixedStep: b.OnFixedStep(); break;
                case BehaviourCallback.Disabled: b.OnDisabled(); break;
                case BehaviourCallback.Destroyed: b.OnDestroyed(); break;
                case BehaviourCallback.Paused: b.OnApplicationPaused(true); break;
                case BehaviourCallback.Resumed: b.OnApplicationPaused(false); break;
                case BehaviourCallback.AfterRender: b.OnAfterRender(); break;
            }
        }
        catch (Exception e)
        {
            Application.LogException(e, b);
        }
    }

    internal void QueueFirstFrame(Behaviour b)
    {
        if (b.FirstFrameQueued) return;
        b.FirstFrameQueued = true;
        _firstFrameQueue.Add(b);
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    private void DestroyQueued()
    {
        // Destroying may queue more (a destroyed callback destroying something else); those go too.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject obj: obj.DestroyHierarchyNow(); break;
                case Component c when c.IsAlive: c.SceneObject.DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>Registers an operation so that the frame loop advances it until it is done.</summary>
    internal void Track(PendingOperation operation) => _operations.Track(operation);

    /// <summary>Destroys every object; the world cannot step afterwards.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var scene in (ReadOnlySpan<Scene>)[Scenes.ActiveScene, Scenes.PersistentScene])
            foreach (var root in scene.RootList.ToArray()) root.DestroyHierarchyNow();
        foreach (var bundle in Bundles.OpenBundles.ToArray()) bundle.Unload(unloadLoadedObjects: true);
        Preferences.Save();
        _renderer.Dispose();
        Web.Dispose();
        Backend.DetachLog(Application);
        if (t_current == this) t_current = null;
        lock (s_live) s_live.Remove(this);
    }
}
