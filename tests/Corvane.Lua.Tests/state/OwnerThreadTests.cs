#if DEBUG
namespace Corvane.Lua.Tests.state;

// Debug builds only: Release builds compile the thread check out. test.sh runs it in a Debug build.
[Trait("Build", "Debug")]
public sealed class OwnerThreadTests
{
    [Fact]
    public void CallFromAnotherThread_FailsNamingTheCallAndTheOwner()
    {
        using var lua = new LuaState();
        var owner = Environment.CurrentManagedThreadId;
        var add = lua.DoString("return function(a, b) return a + b end")[0] as LuaFunction;
        Exception? fromState = null, fromFunction = null;
        var other = new Thread(() =>
        {
            fromState = Record.Exception(() => lua.GetValue("print"));
            fromFunction = Record.Exception(() => add!.Invoke<double, double, double>(1, 2));
        });
        other.Start();
        other.Join();
        Assert.StartsWith("GetValue was called on thread ", Assert.IsType<InvalidOperationException>(fromState).Message);
        Assert.Contains($"belongs to thread {owner}", fromState!.Message);
        Assert.StartsWith("Invoke was called on thread ", Assert.IsType<InvalidOperationException>(fromFunction).Message);
        Assert.Equal(3.0, add!.Invoke<double, double, double>(1, 2));
    }

    [Fact]
    public void CallFromAnotherThreadAfterDispose_FailsAsDisposed()
    {
        var lua = new LuaState();
        var f = lua.DoString("return function() end")[0] as LuaFunction;
        lua.Dispose();
        Exception? error = null;
        var other = new Thread(() => error = Record.Exception(() => f!.Call()));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromMinutes(1)));
        Assert.IsType<ObjectDisposedException>(error);
    }
}
#endif
