namespace Corvane.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. An engine object
/// stays reachable from managed code after it was destroyed or released; <see cref="IsAlive"/>
/// is the test callers use before touching it again.
/// </summary>
public abstract class EngineObject
{
    private static int s_lastInstanceId;
    private bool _destroyed;

    /// <summary>A process-wide number, unique per object.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref s_lastInstanceId);

    public virtual string Name { get; set; } = "";

    /// <summary>False once the object was destroyed (scene objects, components) or released (assets).</summary>
    public bool IsAlive => !_destroyed;

    /// <summary>The alive test for a reference that may be null.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj._destroyed;

    /// <summary>Destroys a scene object or component at the end of the frame, or releases an asset.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (Exists(obj)) obj!.DestroyCore(immediate: false);
    }

    /// <summary>Destroys a scene object or component at once, or releases an asset.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (Exists(obj)) obj!.DestroyCore(immediate: true);
    }

    private protected abstract void DestroyCore(bool immediate);

    private protected void MarkDestroyed() => _destroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
