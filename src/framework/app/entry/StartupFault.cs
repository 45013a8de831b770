using System.Numerics;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Start-up failures that leave the hall unable to run: each is logged, and drawn over the window
/// so that a user does not face an empty one. The application sets the font, and whether Lua's own
/// start failures are drawn too (in development runs).
/// </summary>
public static class StartupFault
{
    private const int FontSize = 20;

    /// <summary>The font file the running hall's messages are drawn with; null draws the panel without text.</summary>
    public static string? FontFile { get => AppHallState.Current.FaultFont; set => AppHallState.Current.FaultFont = value; }

    /// <summary>Whether a failing Lua entry chunk of the running hall is drawn too, not only logged.</summary>
    public static bool ShowScriptFaults { get => AppHallState.Current.ShowScriptFaults; set => AppHallState.Current.ShowScriptFaults = value; }

    /// <summary>Logs <paramref name="reason"/> as an error and draws it.</summary>
    public static void Report(string reason)
    {
        Util.LogError(reason);
        Show(reason);
    }

    /// <summary>Draws <paramref name="reason"/> in a panel across the top of the window.</summary>
    public static void Show(string reason)
    {
        var world = Main.Inst.World;
        var canvas = world.CreateUiObject("StartupFault");
        world.Scenes.KeepAcrossSceneChanges(canvas);
        canvas.AddComponent<Canvas>().SortOrder = short.MaxValue;
        var panel = world.CreateUiObject("Panel", canvas.Transform);
        var rect = panel.UiRect!;
        rect.AnchorMin = new(0, 1);
        rect.AnchorMax = new(1, 1);
        rect.Pivot = new(0.5f, 1);
        rect.SizeDelta = new(-40, 160);
        rect.AnchoredPosition = new(0, -20);
        panel.AddComponent<Image>().Color = new Color(0.55f, 0.1f, 0.1f, 1);
        if (MessageLabel.Add(world, panel.Transform, "startup fault", FontSize) is { } text)
            text.Content = reason;
    }
}
