namespace Corvane.Lua;

/// <summary>
/// Raises the per-frame Lua events of a started state: UpdateBeat with the scaled and unscaled time steps (also
/// stored in the Lua table Time), LateUpdateBeat, and FixedUpdateBeat with the fixed step. No allocation per frame.
/// </summary>
public sealed class LuaFrameDriver : IDisposable
{
    private readonly LuaFunction _update;
    private readonly LuaFunction _lateUpdate;
    private readonly LuaFunction _fixedUpdate;

    public LuaFrameDriver(LuaState state)
    {
        _update = state.FrameFunction("update");
        _lateUpdate = state.FrameFunction("lateupdate");
        _fixedUpdate = state.FrameFunction("fixedupdate");
    }

    public void Update(double deltaTime, double unscaledDeltaTime) => _update.Call(deltaTime, unscaledDeltaTime);

    public void LateUpdate() => _lateUpdate.Call();

    public void FixedUpdate(double fixedDeltaTime) => _fixedUpdate.Call(fixedDeltaTime);

    public void Dispose()
    {
        _update.Dispose();
        _lateUpdate.Dispose();
        _fixedUpdate.Dispose();
    }
}
