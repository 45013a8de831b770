namespace Corvane.Engine;

/// <summary>
/// Copies the drawn frame, when asked, after the scene was drawn and before it is shown: the only
/// moment a window's picture can be read back.
/// </summary>
public sealed class ScreenCapture : Behaviour
{
    private bool _requested;

    /// <summary>The picture of the last frame captured, rows top first; null until one was.</summary>
    public DecodedImage? Picture { get; private set; }

    /// <summary>Captures the frame now being built, or the next one.</summary>
    public void Request() => _requested = true;

    protected internal override void OnAfterRender()
    {
        if (!_requested)
            return;
        _requested = false;
        if (World.Backend.TryReadScreen(out var picture))
            Picture = picture;
        else
            World.Application.Log(LogSeverity.Warning, $"the {World.Backend.Name} backend cannot read the screen back");
    }
}
