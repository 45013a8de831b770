using Corvane.Engine;

namespace Corvane;

/// <summary>The white text of the host's own panels (start-up faults, reload errors, the debugger's banner).</summary>
internal static class MessageLabel
{
    /// <summary>
    /// A label filling <paramref name="panel"/> less <paramref name="margin"/> pixels a side, in the font the hall's
    /// own messages are drawn with (<see cref="StartupFault.FontFile"/>); null when there is none.
    /// </summary>
    public static Text? Add(World world, Transform panel, string fontName, int fontSize, float margin = 12)
    {
        if (StartupFault.FontFile is not { } font || !File.Exists(font)) return null;
        var label = world.CreateUiObject("Label", panel);
        label.UiRect!.AnchorMin = new(0, 0);
        label.UiRect.AnchorMax = new(1, 1);
        label.UiRect.SizeDelta = new(-2 * margin, -2 * margin);
        var text = label.AddComponent<Text>();
        text.Font = new Font(fontName, File.ReadAllBytes(font));
        text.FontSize = fontSize;
        text.Color = Color.White;
        text.RaycastTarget = false;
        return text;
    }
}
