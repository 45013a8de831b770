using System.Numerics;
using Corvane.Engine;

namespace Corvane.HallDriving;

/// <summary>
/// Finds the hall's toolkit controls by name where a player's pointer would reach them; the end-to-end tests and the
/// hall benchmark both click through it.
/// </summary>
internal static class HallControls
{
    /// <summary>
    /// The screen point (y up, as the pointer counts), <paramref name="across"/> of the width from the left and halfway
    /// up, on the shown, interactable control of that name, when a press there would reach it: the toolkit's own
    /// raycast must hit the control or something inside it.
    /// </summary>
    public static bool TryFindClickable(HallApplication app, string name, float across, out Vector2 at)
    {
        at = Vector2.Zero;
        if (app.Lua is null || !LuaManager.isStartOk) return false;
        var scenes = app.World.Scenes;
        foreach (var root in scenes.ActiveScene.Roots.Concat(scenes.PersistentScene.Roots))
        {
            if (FindControl(root.Transform, name) is not { } control || control.UiRect is not { } rect) continue;
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            at = new Vector2(corners[0].X + (corners[2].X - corners[0].X) * across, (corners[0].Y + corners[2].Y) / 2);
            if (!app.World.Pointer.TryRaycast(at, out var hit)) return false;
            for (var t = hit.Target.Transform; t != null; t = t.Parent)
            {
                if (t.SceneObject == control) return true;
            }
            return false;
        }
        return false;
    }

    private static SceneObject? FindControl(Transform transform, string name)
    {
        var obj = transform.SceneObject;
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name && obj.GetComponent<Selectable>() is { IsInteractable: true }) return obj;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            if (FindControl(transform.GetChild(i), name) is { } found) return found;
        }
        return null;
    }
}
