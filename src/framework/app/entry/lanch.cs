using System.Collections;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The splash of the first scene: it switches on the object that carries <see cref="Main"/>, and a
/// frame later the one that carries the Lua host, so that Main exists before the Lua state is built.
/// Both objects are stored switched off; an empty reference skips its step.
/// </summary>
#pragma warning disable CS8981 // the splash keeps the name scenes know it by
public sealed class lanch : Behaviour
#pragma warning restore CS8981
{
    /// <summary>The object that carries <see cref="Corvane.Main"/>.</summary>
    public SceneObject? Main;

    /// <summary>The object that carries <see cref="LuaManager"/>.</summary>
    public SceneObject? GameManager;

    protected override void OnCreated() => World.Input.MultiTouchEnabled = false;

    protected override void OnFirstFrame() => StartRoutine(PlaySplash());

    private IEnumerator PlaySplash()
    {
        if (Main is not null) Main.SetActive(true);
        yield return WaitEndOfFrame.Instance;
        if (GameManager is not null) GameManager.SetActive(true);
    }
}
