using Corvane.Engine;

namespace Corvane;

/// <summary>
/// "paused in debugger" in a band across the top of the window, drawn over the last frame while the debugger holds
/// Lua (<see cref="World.ShowHeldFrame"/>); its canvas stays disabled, so ordinary frames never draw or raycast it.
/// </summary>
internal sealed class DebuggerBanner
{
    public const string Message = "paused in debugger";
    private const int FontSize = 18;
    private const float Height = 34;
    private readonly Text? _text;

    public DebuggerBanner(World world)
    {
        var root = world.CreateUiObject(nameof(DebuggerBanner));
        world.Scenes.KeepAcrossSceneChanges(root);
        Canvas = root.AddComponent<Canvas>();
        Canvas.Enabled = false;
        var band = world.CreateUiObject("Band", root.Transform);
        var rect = band.UiRect!;
        rect.AnchorMin = new(0, 1);
        rect.AnchorMax = new(1, 1);
        rect.Pivot = new(0.5f, 1);
        rect.SizeDelta = new(0, Height);
        band.AddComponent<Image>().Color = new Color(0.85f, 0.55f, 0.1f, 0.95f);
        _text = MessageLabel.Add(world, band.Transform, "debugger banner", FontSize, margin: 4);
        if (_text is not null)
        {
            _text.Content = Message;
            _text.Alignment = TextAlignment.MiddleCenter;
        }
    }


    public Canvas Canvas { get; }

    /// <summary>The banner's text, or null when the hall has no font for it (the band is then drawn alone).</summary>
    public string? Content => _text?.Content;
}
