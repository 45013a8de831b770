using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The framework's one long-lived component: it writes the log file, hands control to the resource
/// manager on its first frame, hosts every framework frame routine, turns the back key into a Lua
/// notification (unless the press only left a focused text field), drains the two queues through
/// which any thread hands work to the main thread, and reports pause and resume.
/// </summary>
public sealed partial class Main : Behaviour
{
    /// <summary>The running hall's instance; set when the component is created.</summary>
    public static Main Inst { get => AppHallState.Current.Main!; set => AppHallState.Current.Main = value; }

    protected override void OnCreated()
    {
        Inst = this;
        World.Scenes.KeepAcrossSceneChanges(SceneObject);
        if (Util.hasLog) StartLogFile(World.Application);
    }

    protected override void OnFirstFrame()
    {
        FrameworkLog.ReleaseHeldLines(World);
        Util.CheckEnvironment();
        ZEBFrame_GameManager.Start();
    }

    // Set when the back key went down while a text field had the focus: that press leaves the field, so its
    // release is not the player's back.
    private bool _backLeavesField;

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape))
            _backLeavesField = World.Pointer.Focused?.GetComponent<InputField>() is { IsFocused: true };
        if (input.BackReleased)
        {
            if (!_backLeavesField && LuaManager.isStartOk) ZEBFrame_NotificationToLua.OnMenuBack?.Invoke();
            _backLeavesField = false;
        }
        DrainQueues();
    }

    protected override void OnApplicationPaused(bool paused)
    {
        if (paused)
        {
            Util.Log("游戏暂停 一切停止");
            ZEBFrame_NotificationToLua.OnPause?.Invoke();
        }
        else
        {
            Util.Log("游戏开始  万物生机");
            ZEBFrame_NotificationToLua.OnResume?.Invoke();
        }
    }

    /// <summary>Adds a new component of type T to Main's object.</summary>
    public static T AddComponent<T>() where T : Component, new() => Inst.SceneObject.AddComponent<T>();
}
