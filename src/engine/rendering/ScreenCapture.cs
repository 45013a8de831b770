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

    /// <summary>Captures the frame now being built, or the next one; that frame is drawn even if nothing changed.</summary>
    public void Request()
    {
        _requested = true;
        World.Renderer.Redraw();
    }

    /// <summary>
    /// Writes <see cref="Picture"/> as a PNG file with the world's image codec; false, with the reason,
    /// when there is none yet or the file cannot be written. No folder is made: the path's must exist.
    /// </summary>
    public bool TryWritePng(string path, out string error)
    {
        error = "";
        if (Picture is not { } picture)
        {
            error = "no frame was captured";
            return false;
        }
        try
        {
            File.WriteAllBytes(path, World.Codecs.Images.EncodePng(picture));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    protected internal override void OnAfterRender()
    {
        if (!_requested)
            return;
        _requested = false;
        var device = World.Renderer.Device;
        var rgba = new byte[device.ScreenWidth * device.ScreenHeight * 4];
        device.ReadScreen(rgba);
        Picture = new DecodedImage(device.ScreenWidth, device.ScreenHeight, rgba);
    }
}
