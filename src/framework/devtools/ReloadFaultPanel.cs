using Corvane.Engine;

namespace Corvane;

/// <summary>
/// A panel along the bottom of the window, clear of the screens' Back buttons at the top, that shows why the last save
/// of a script did not reload and the Lua errors of the run (message and traceback), in 16-pixel text that wraps.
/// A click on it puts it away until the next error.
/// </summary>
internal sealed class ReloadFaultPanel
{
    private const int FontSize = 16;
    private readonly SceneObject _canvas;
    private readonly Text? _text;

    public ReloadFaultPanel(World world, Action dismissed)
    {
        _canvas = world.CreateUiObject("ReloadFault");
        world.Scenes.KeepAcrossSceneChanges(_canvas);
        _canvas.AddComponent<Canvas>().SortOrder = short.MaxValue;
        var panel = world.CreateUiObject("Panel", _canvas.Transform);
        var rect = panel.UiRect!;
        rect.AnchorMin = new(0, 0);
        rect.AnchorMax = new(1, 0);
        rect.Pivot = new(0.5f, 0);
        rect.SizeDelta = new(-40, 260);
        rect.AnchoredPosition = new(0, 20);
        panel.AddComponent<Image>().Color = new Color(0.45f, 0.1f, 0.35f, 0.94f);
        panel.AddComponent<Button>().Clicked.AddListener(() =>
        {
            Hide();
            dismissed();
        });
        _text = MessageLabel.Add(world, panel.Transform, "reload fault", FontSize);
        if (_text is not null) _text.HorizontalOverflow = HorizontalOverflow.Wrap;
    }

    /// <summary>The text shown, or null when the panel has no font (it is then drawn empty).</summary>
    public string? Content => _text?.Content;

    public bool Visible => _canvas.ActiveSelf;

    public void Show(string reason)
    {
        if (_text is not null) _text.Content = reason;
        _canvas.SetActive(true);
    }

    public void Hide() => _canvas.SetActive(false);
}
