/*
 * Carries a scene read from its background task to the registry: Poll returns false until the task
 * ends, then either applies the loaded roots or records and reports the error.
 */
namespace Corvane.Engine;

/// <summary>A scene load over frames. When it is done the scene is active, or <see cref="Error"/> says why not.</summary>
public sealed class SceneLoading : PendingOperation
{
    private readonly SceneRegistry _scenes;
    private readonly Task<(List<TemplateNode>? Roots, string Error)> _work;
    private readonly AssetSource _source;

    internal SceneLoading(SceneRegistry scenes, string name, Task<(List<TemplateNode>?, string)> work, AssetSource source)
    {
        _scenes = scenes;
        SceneName = name;
        _work = work;
        _source = source;
    }

    public string SceneName { get; }

    /// <summary>Empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>
    /// 0.9 means the read has ended but the operation is not yet done.
    /// </summary>
    public override float Progress => IsDone ? 1 : _work.IsCompleted ? 0.9f : 0;

    internal override Task Work => _work;

    private protected override bool Poll()
    {
        if (!_work.IsCompleted) return false;
        // Result would throw on a faulted or cancelled task, so those become null roots with a
        // message and join the failure branch below.
        var (roots, error) = _work.IsCompletedSuccessfully ? _work.Result : (null, $"cannot read the scene: {_work.Exception?.InnerException?.Message}");
        if (roots is null)
        {
            Error = error;
            _scenes.ReportFailure(SceneName, error);
        }
        else
        {
            _scenes.Apply(SceneName, roots, _source);
        }

        // Failure returns true too; only Error tells the outcomes apart.
        return true;
    }
}
