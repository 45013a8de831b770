namespace Corvane.Lua;

/// <summary>Argument access for FFI entry points, which receive object handles instead of Lua values.</summary>
public static class LuaFfiArgs
{
    /// <summary>The receiver behind handle as a T.</summary>
    public static T Self<T>(int handle, string member) where T : class =>
        LuaObjects.Get(handle) is T obj ? Alive(obj) : throw Mismatch(handle, 1, member, typeof(T).Name);

    /// <summary>The object behind handle as a T; handle 0 (nil) gives null.</summary>
    public static T? Object<T>(int handle, int position, string member) where T : class
    {
        if (handle == 0) return null;
        return LuaObjects.Get(handle) is T obj ? Alive(obj) : throw Mismatch(handle, position, member, typeof(T).Name);
    }

    private static T Alive<T>(T obj) where T : class =>
        LuaObjects.IsAlive(obj) ? obj : throw new LuaArgumentException(LuaArgs.DestroyedMessage);

    private static LuaArgumentException Mismatch(int handle, int position, string member, string expected) =>
        new($"{member}: argument #{position} expected {expected}, got {LuaObjects.Get(handle)?.GetType().Name ?? "nil"}");
}
