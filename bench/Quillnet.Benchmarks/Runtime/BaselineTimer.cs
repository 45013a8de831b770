namespace Quillnet.Benchmarks.Runtime;

/// <summary>A timer of the baseline scheduler.</summary>
internal sealed class BaselineTimer(Action<BaselineTimer> handler)
{
    public int Generation;

    public void Fire() => handler(this);
}
