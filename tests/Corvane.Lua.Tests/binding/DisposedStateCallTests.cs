/*
 * Checks the objects that C# holds after their LuaState is disposed: a delegate made from a Lua
 * function, a LuaFunction and a LuaTable. Each test gets its own bound state and disposes it
 * halfway through, so Dispose then runs on the same state a second time. AssertDestroyed is the
 * shared check of exception type and message.
 */
using Corvane.Lua.Bindings;

namespace Corvane.Lua.Tests.binding;

// C# may keep what Lua handed it past the state: every use afterwards must fail as a disposed object, never reach
// the freed Lua heap.
public sealed class DisposedStateCallTests : IDisposable
{
    private readonly LuaState _lua = new();

    public DisposedStateCallTests() => LuaBinder.Bind(_lua);

    public void Dispose()
    {
        // OnTick is static, so a delegate left here would outlive the test.
        Sample.Ticker.OnTick = null;
        _lua.Dispose();
    }

    private static void AssertDestroyed(Exception? error)
    {
        var disposed = Assert.IsType<ObjectDisposedException>(error);
        Assert.StartsWith(LuaArgs.DestroyedMessage, disposed.Message);
    }

    [Fact]
    public void DelegateFromALuaFunction_InvokedAfterItsStateIsDisposed_ThrowsOnAnyThread()
    {
        _lua.DoString("ticks = 0 Sample.Ticker.OnTick = function() ticks = ticks + 1 end");
        Sample.Ticker.Fire(1);
        _lua.Dispose();

        AssertDestroyed(Record.Exception(() => Sample.Ticker.Fire(2)));
        Exception? fromOther = null;
        // The exception is recorded inside the thread, since one that escaped would end the test
        // process.
        var other = new Thread(() => fromOther = Record.Exception(() => Sample.Ticker.Fire(3)));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromMinutes(1)));
        AssertDestroyed(fromOther);

        // A new state must still run after the refused calls.
        using var next = new LuaState();
        Assert.Equal(2.0, next.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void FunctionAndTableReferences_UsedAfterTheirStateIsDisposed_Throw()
    {
        var f = (LuaFunction)_lua.DoString("return function(x) return x end")[0]!;
        var t = (LuaTable)_lua.DoString("return { 1, k = 'v' }")[0]!;
        _lua.Dispose();

        AssertDestroyed(Record.Exception(() => f.Call()));
        AssertDestroyed(Record.Exception(() => f.Invoke<double, double>(1)));
        AssertDestroyed(Record.Exception(() => f.Invoke(1)));
        AssertDestroyed(Record.Exception(() => t["k"]));
        AssertDestroyed(Record.Exception(() => t[1] = 2.0));
        // Without its state, a reference does not even equal itself.
        Assert.False(f.Equals(f));
        // Releasing a reference whose state is gone has nothing left to free.
        f.Dispose();
        t.Dispose();
        Assert.False(f.IsAlive || t.IsAlive);
    }
}
