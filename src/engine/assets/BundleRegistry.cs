namespace Corvane.Engine;

/// <summary>
/// Opens asset bundles and keeps the open ones, so that files can name them. A bundle opened from
/// a file is named after the file (lower case, without its extension); one opened from bytes has
/// an empty name until it is given one.
/// </summary>
public sealed class BundleRegistry
{
    private readonly List<AssetBundle> _open = new();

    internal BundleRegistry(Application application, OperationQueue operations, IAssetReader reader)
    {
        Application = application;
        Operations = operations;
        Reader = reader;
    }

    public IReadOnlyList<AssetBundle> OpenBundles => _open;

    internal Application Application { get; }

    internal OperationQueue Operations { get; }

    internal IAssetReader Reader { get; }

    public bool TryOpenFile(string path, out AssetBundle bundle, out string error)
    {
        bundle = null!;
        if (!TryOpenStream(path, out var stream, out error)) return false;
        if (!AssetBundle.TryOpen(this, stream, NameOf(path), out bundle, out error)) return false;
        Remember(bundle);
        return true;
    }

    public bool TryOpenBytes(byte[] bytes, out AssetBundle bundle, out string error)
    {
        if (!AssetBundle.TryOpen(this, new MemoryStream(bytes, writable: false), "", out bundle, out error)) return false;
        Remember(bundle);
        return true;
    }

    /// <summary>Opens a bundle file over frames; the file is read on a worker thread.</summary>
    public BundleOpening OpenFileOverFrames(string path) => Track(() =>
        TryOpenStream(path, out var stream, out var error) && AssetBundle.TryOpen(this, stream, NameOf(path), out var b, out error)
            ? (b, "") : ((AssetBundle?)null, error));

    /// <summary>Opens a bundle from bytes over frames.</summary>
    public BundleOpening OpenBytesOverFrames(byte[] bytes) => Track(() =>
        AssetBundle.TryOpen(this, new MemoryStream(bytes, writable: false), "", out var b, out var error) ? (b, "") : ((AssetBundle?)null, error));

    /// <summary>The open bundle of that name (any case), or null.</summary>
    public AssetBundle? Find(string name)
    {
        foreach (var b in _open)
            if (string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)) return b;
        return null;
    }

    /// <summary>
    /// Collects the assets nothing refers to any more (those of unloaded bundles, made at run time,
    /// or dropped by their users); completes in the next frame.
    /// </summary>
    public PendingOperation ReleaseUnusedAssets()
    {
        var operation = new ReleaseOperation();
        Operations.Track(operation);
        return operation;
    }

    internal void Remember(AssetBundle bundle) => _open.Add(bundle);

    internal void Forget(AssetBundle bundle) => _open.Remove(bundle);

    private BundleOpening Track(Func<(AssetBundle?, string)> open)
    {
        var opening = new BundleOpening(this, Task.Run(open));
        Operations.Track(opening);
        return opening;
    }

    private static string NameOf(string path) => Path.GetFileNameWithoutExtension(path).ToLowerInvariant();

    private static bool TryOpenStream(string path, out Stream stream, out string error)
    {
        stream = null!;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? $"no bundle file '{path}'" : $"cannot open '{path}': {e.Message}";
            return false;
        }
    }

    private sealed class ReleaseOperation : PendingOperation
    {
        internal override Task Work => Task.CompletedTask;

        private protected override bool Poll()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return true;
        }
    }
}
