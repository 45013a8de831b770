/*
 * Publishes the outcome of a bundle opened by a background task: Poll waits for the task, copies
 * its result into Bundle and Error, and adds an opened bundle to the registry.
 */
namespace Corvane.Engine;

/// <summary>A bundle opening over frames; <see cref="Bundle"/> is null and <see cref="Error"/> says why when it failed.</summary>
public sealed class BundleOpening : PendingOperation
{
    private readonly BundleRegistry _registry;
    private readonly Task<(AssetBundle? Bundle, string Error)> _work;

    internal BundleOpening(BundleRegistry registry, Task<(AssetBundle?, string)> work)
    {
        _registry = registry;
        _work = work;
    }

    public AssetBundle? Bundle { get; private set; }

    public string Error { get; private set; } = "";

    internal override Task Work => _work;

    private protected override bool Poll()
    {
        if (!_work.IsCompleted) return false;
        (Bundle, Error) = _work.IsCompletedSuccessfully ? _work.Result : (null, $"cannot open the bundle: {_work.Exception?.InnerException?.Message}");
        // Done here and not inside the task, because the registry keeps its bundles in a plain
        // List without locking.
        if (Bundle is not null) _registry.Remember(Bundle);
        return true;
    }
}
