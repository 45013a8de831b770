/*
 * Checks when the C# wrapper of a Lua function is used again after its release. Keep has Lua pass
 * a function to Sample.Callbacks.Keep, then returns the wrapper that the static Kept holds. The
 * tests release a wrapper by Recycle or Dispose, pass another function and compare the two
 * references.
 */
using Corvane.Lua.Bindings;

namespace Corvane.Lua.Tests.binding;

public sealed class RecycledFunctionTests : IDisposable
{
    private readonly LuaState _lua = new();

    public RecycledFunctionTests() => LuaBinder.Bind(_lua);

    public void Dispose()
    {
        // Kept is static, so without this a wrapper of the closed state would outlive the test.
        Sample.Callbacks.Kept = null;
        _lua.Dispose();
    }

    private LuaFunction Keep(string function)
    {
        _lua.DoString($"Sample.Callbacks.Keep({function})", "=test");
        return Sample.Callbacks.Kept!;
    }

    [Fact]
    public void Recycle_ArgumentWrapper_IsReusedForTheNextFunctionAndCallsThatOne()
    {
        var first = Keep("function() return 1 end");
        first.Recycle();
        Assert.False(first.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => first.Invoke<double>());

        var second = Keep("function() return 2 end");

        Assert.Same(first, second);
        Assert.Equal(2.0, second.Invoke<double>());
    }

    [Fact]
    public void Recycle_WrapperNotMadeForAnArgument_IsOnlyReleased()
    {
        // This wrapper comes from a DoString result, not from an argument, so Recycle must not
        // hand it out again.
        var returned = (LuaFunction)_lua.DoString("return function() return 1 end", "=test")[0]!;
        returned.Recycle();
        Assert.False(returned.IsAlive);

        Assert.NotSame(returned, Keep("function() return 2 end"));
    }

    [Fact]
    public void Dispose_ArgumentWrapper_IsNeverReused()
    {
        var first = Keep("function() return 1 end");
        first.Dispose();

        Assert.NotSame(first, Keep("function() return 2 end"));
    }

    [Fact]
    public void Recycle_AfterTheStateClosed_OnlyReleases()
    {
        var kept = Keep("function() end");
        _lua.Dispose();

        kept.Recycle();

        Assert.False(kept.IsAlive);
    }
}
