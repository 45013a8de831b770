/*
 * Builds a fixed, heavy UI scene in the World it is given: a grid of mixed controls, then a
 * scrolling list, all under one canvas. Build creates the objects and hands the finished
 * ScrollRect back to the caller, while AddLabel adds the text child for buttons, plain labels and
 * list items. One font object serves all 1,250 texts, 250 in the grid and 1,000 in the list.
 */
using System.Numerics;

namespace Corvane.Engine.Benchmarks;

/// <summary>
/// A screen of 500 controls (buttons, toggles, sliders and labels, each label 20 characters of mixed
/// Latin and Chinese) beside a scroll view of 1,000 list items in a vertical layout group.
/// </summary>
internal static class UiScreen
{
    public const int Controls = 500;
    public const int ListItems = 1000;
    private const string Label = "Table 7 欢迎来到游戏大厅 ok!"; // 20 characters

    public static ScrollRect Build(World world)
    {
        var font = new Font("DroidSansFallbackFull", File.ReadAllBytes("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"));
        var canvas = world.CreateUiObject("canvas");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < Controls; i++)
        {
            var obj = world.CreateUiObject($"control{i}", canvas.Transform);
            var rect = obj.UiRect!;
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.SizeDelta = new Vector2(180, 24);
            // Five columns by 25 rows make 125 places, so four controls share each one. Control 7
            // goes to column 2, row 1, at (480, 47); control 125 lands on control 0 at (100, 20).
            // As 125 % 4 is 1, each place holds one control of each kind.
            rect.AnchoredPosition = new Vector2(100 + i % 5 * 190, 20 + i / 5 % 25 * 27);
            obj.AddComponent<Image>().Color = new Color(0.3f, 0.4f, 0.6f);
            switch (i % 4)
            {
                case 0:
                    obj.AddComponent<Button>();
                    AddLabel(world, obj, font);
                    break;
                case 1:
                    var check = world.CreateUiObject("check", obj.Transform).AddComponent<Image>();
                    var toggle = obj.AddComponent<Toggle>();
                    toggle.Graphic = check;
                    // Toggles have i % 8 equal to 1 or 5, so they alternate between on and off.
                    toggle.IsOn = i % 8 == 1;
                    break;
                case 2:
                    var fill = world.CreateUiObject("fill", obj.Transform);
                    fill.AddComponent<Image>().Color = new Color(0.9f, 0.6f, 0.1f);
                    var slider = obj.AddComponent<Slider>();
                    slider.FillRect = fill.UiRect;
                    slider.Value = 0.4f;
                    break;
                default:
                    AddLabel(world, obj, font);
                    break;
            }
        }

        var view = world.CreateUiObject("list", canvas.Transform);
        // Anchored to the canvas's upper right corner, so the offset below is negative on both
        // axes.
        view.UiRect!.AnchorMin = view.UiRect.AnchorMax = Vector2.One;
        view.UiRect.SizeDelta = new Vector2(300, 600);
        view.UiRect.AnchoredPosition = new Vector2(-160, -360);
        view.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f);
        var content = world.CreateUiObject("content", view.Transform).UiRect!;
        // Stretches the content across the top edge of the view, and the top pivot makes it extend
        // downwards. With a width delta of 0 it is as wide as the view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        // Each item takes 28 pixels plus 2 of spacing, 30,000 in all. Change this together with
        // the item height or the spacing, or the scroll range no longer fits the list.
        content.SizeDelta = new Vector2(0, ListItems * 30);
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildForceExpandHeight = false;
        layout.Spacing = 2;
        for (var i = 0; i < ListItems; i++)
        {
            var item = world.CreateUiObject($"item{i}", content);
            // The width of 0 is only a start, as the layout group controls it; the height of 28 is
            // the item's own.
            item.UiRect!.SizeDelta = new Vector2(0, 28);
            item.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.25f);
            AddLabel(world, item, font);
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        return scroll;
    }

    private static void AddLabel(World world, SceneObject parent, Font font)
    {
        var label = world.CreateUiObject("label", parent.Transform);
        // Anchors at opposite corners with no size delta make the label fill its parent, whatever
        // the parent's size.
        label.UiRect!.AnchorMin = Vector2.Zero;
        label.UiRect.AnchorMax = Vector2.One;
        label.UiRect.SizeDelta = Vector2.Zero;
        var text = label.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 16;
        text.Content = Label;
        // Keeps the text out of pointer hit tests, so a hit goes to the control or item behind it.
        text.RaycastTarget = false;
    }
}
