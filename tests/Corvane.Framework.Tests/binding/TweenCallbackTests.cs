/*
 * Checks that Lua functions can serve as the tween package's C# delegates. One test builds the
 * delegates in Lua, attaches them to a tween and steps the world's fixed-length frames to see when
 * they fire; the other passes a number where a function is needed.
 */
using System.Numerics;
using Corvane.Framework.Tests.App;
using Corvane.Motion;

namespace Corvane.Framework.Tests.Binding;

/// <summary>The tween package's callback types made from Lua functions and called by tweens on stepped frames.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class TweenCallbackTests : IDisposable
{
    private readonly BoundLua _lua = new(frameStepSeconds: 0.05);

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Lua_made_callbacks_run_at_each_loop_end_and_at_completion()
    {
        _lua.Run("""
            steps = {} done = 0
            onStep = Corvane.Motion.TweenStepCallback(function(n) steps[#steps + 1] = n end)
            onDone = Corvane.Motion.TweenCallback(function() done = done + 1 end)
            """);
        var target = _lua.World.CreateObject("mover").Transform;
        // Two loops of 0.2 seconds at 0.05 seconds per frame end around frames 4 and 8. The casts
        // work because the Lua constructors return real C# delegates.
        _lua.World.Tweens.Move(target, new Vector3(10, 0, 0), 0.2f)
            .SetLoops(2)
            .SetOnStepComplete((TweenStepCallback)_lua.Value("onStep")!)
            .SetOnComplete((TweenCallback)_lua.Value("onDone")!);

        for (var i = 0; i < 5; i++) _lua.World.Step();
        // Five frames make 0.25 seconds: the first loop is over, the second is not, so completion
        // must not have been called yet.
        Assert.Equal(1.0, _lua.Value("#steps"));
        Assert.Equal(0.0, _lua.Value("done"));

        for (var i = 0; i < 5; i++) _lua.World.Step();
        // After ten frames, 0.5 seconds, both loops are over. The step callback got the loop
        // number, counted from 1, and completion came once for the whole tween.
        Assert.Equal("1,2", _lua.Value("table.concat(steps, ',')"));
        Assert.Equal(1.0, _lua.Value("done"));
    }

    [Fact]
    public void A_callback_constructor_refuses_anything_but_a_function()
    {
        // ThrowsAny also accepts derived exception types, so the message carries the real check.
        var e = Assert.ThrowsAny<Exception>(() => _lua.Run("Corvane.Motion.TweenCallback(42)"));
        Assert.Contains("function", e.Message);
    }
}
