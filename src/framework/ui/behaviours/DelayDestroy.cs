using Corvane.Engine;

/// <summary>Destroys its scene object, children included, <see cref="Delay"/> seconds after it starts.</summary>
public sealed class DelayDestroy : Behaviour
{
    public float Delay = 1;

    protected override void OnFirstFrame() => Invoke(nameof(OnDelayDestroy), Delay);

    public void OnDelayDestroy() => EngineObject.Destroy(SceneObject);
}
