namespace Corvane.Engine;

/// <summary>Yielded by a frame routine: resume after this frame was drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static WaitEndOfFrame Instance { get; } = new();

    private WaitEndOfFrame() { }
}
