using Corvane.Engine;
using Corvane.Lua;

namespace Corvane;

/// <summary>Raises Lua's per-frame events (UpdateBeat, LateUpdateBeat, FixedUpdateBeat) from the frame loop.</summary>
public sealed class LuaLooper : Behaviour
{
    private LuaFrameDriver? _driver;

    /// <summary>The started state whose events this raises; null stops them.</summary>
    public LuaState? luaState
    {
        get;
        set
        {
            _driver?.Dispose();
            _driver = value is null ? null : new LuaFrameDriver(value);
            field = value;
        }
    }

    protected override void OnFrame() => _driver?.Update(World.Time.DeltaSeconds, World.Time.UnscaledDeltaSeconds);

    protected override void OnLateFrame() => _driver?.LateUpdate();

    protected override void OnFixedStep() => _driver?.FixedUpdate(World.Time.FixedStepSeconds);

    protected override void OnDestroyed() => luaState = null;
}
