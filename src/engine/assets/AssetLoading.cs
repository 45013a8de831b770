/*
 * Carries one bundle load from background decoding to a built asset. Start supplies the decode
 * task, StartSprite a nested texture load in its place, and FinishWith ends the operation with a
 * given asset. Poll returns false until the awaited part is done, then sets Asset or leaves it
 * null.
 */
namespace Corvane.Engine;

/// <summary>An asset load over frames; <see cref="Asset"/> is null when the bundle had no such asset or it did not read.</summary>
public sealed class AssetLoading : PendingOperation
{
    private readonly AssetBundle _bundle;
    private Task<(object? Decoded, string Error)>? _work;
    private AssetLoading? _texture;
    private string _path = "";
    private AssetKind _kind;
    private Type? _type;

    internal AssetLoading(AssetBundle bundle) => _bundle = bundle;

    public Asset? Asset { get; private set; }

    internal void Start(string path, AssetKind kind, Type type, Task<(object?, string)> work) =>
        (_path, _kind, _type, _work) = (path, kind, type, work);

    /// <summary>A sprite waits for its texture, then wraps it.</summary>
    internal void StartSprite(string path)
    {
        _path = path;
        _type = typeof(Sprite);
        _texture = _bundle.LoadAssetOverFrames(path, typeof(Texture));
    }

    internal void FinishWith(Asset? asset, Application application)
    {
        Asset = asset;
        Finish(application);
    }

    /// <summary>
    /// A sprite load has no task of its own, so it exposes its texture's.
    /// </summary>
    internal override Task? Work => _texture is not null ? _texture.Work : _work;

    private protected override bool Poll()
    {
        if (_texture is not null)
        {
            if (!_texture.IsDone) return false;
            // If the texture failed or the bundle was unloaded meanwhile, Asset stays null and the
            // operation still completes.
            if (_texture.Asset is Texture && _bundle.IsAlive)
                Asset = _bundle.TryCached(_path, typeof(Sprite), out var cached) ? cached : _bundle.LoadAsset(_path, typeof(Sprite));
            return true;
        }
        if (!_work!.IsCompleted) return false;
        // Result would rethrow a faulted task's exception, so it is read only after success;
        // otherwise the inner exception's message becomes the error.
        var (decoded, error) = _work.IsCompletedSuccessfully ? _work.Result : (null, _work.Exception?.InnerException?.Message ?? "");
        if (!_bundle.IsAlive) error = "the bundle was unloaded";
        if (decoded is null || !_bundle.IsAlive)
        {
            _bundle.Application.Log(LogSeverity.Error, $"Bundle '{_bundle.Name}': cannot load '{_path}': {error}");
            return true;
        }
        Asset = _bundle.Build(_path, _kind, _type!, decoded);
        return true;
    }
}
