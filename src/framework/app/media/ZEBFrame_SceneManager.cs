using System.Collections;
using Corvane.Engine;

namespace Corvane;

/// <summary>Scene changes for Lua: at once or over frames, with a completion one frame after the new scene is in.</summary>
public static class ZEBFrame_SceneManager
{
    /// <summary>
    /// Replaces the active scene with <paramref name="sceneName"/>. A scene that cannot be loaded is
    /// logged by the engine and the callback is not called, since the scene it waits for never came.
    /// </summary>
    public static void ChangeScene(string sceneName, bool isAsync, Action? callback)
    {
        if (isAsync)
        {
            Main.Inst.StartRoutine(LoadOverFrames(sceneName, callback));
            return;
        }
        if (!Main.Inst.World.Scenes.TryLoad(sceneName, out _)) return;
        Main.Inst.StartRoutine(Completion(callback));
    }

    public static string GetCurSceneName() => Main.Inst.World.Scenes.ActiveSceneName;

    private static IEnumerator LoadOverFrames(string sceneName, Action? callback)
    {
        var loading = Main.Inst.World.Scenes.LoadOverFrames(sceneName);
        yield return loading;
        if (loading.Error.Length > 0) yield break;
        yield return Completion(callback);
    }

    private static IEnumerator Completion(Action? callback)
    {
        yield return null;
        callback?.Invoke();
    }
}
