/*
 * Starts tweens in Lua scripts and checks their effect on C# objects after a counted number of
 * frames. The constructor starts Sway and defines the Lua table heard with a function hear that
 * appends to it. Tests hand transforms to Lua as globals, run a script, let time pass with Step
 * and then read heard or the components. Twenty frames make one second, and frame counts are
 * chosen a little past the end of a tween. xUnit creates the class anew for each test, so no tween
 * or heard entry carries over.
 */
using Corvane.Engine;
using Corvane.Framework.Tests.App;
using Corvane.Framework.Tests.Binding;
using Corvane.Motion;

namespace Corvane.Framework.Tests.UI;

/// <summary>The tween facade from Lua, on stepped frames of 0.05 s.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class SwayTests : IDisposable
{
    private readonly BoundLua _lua = new(frameStepSeconds: 0.05);

    public SwayTests()
    {
        _lua.Run("Sway.Init() heard = {} function hear(x) heard[#heard + 1] = x end");
        _lua.World.Step();
    }

    public void Dispose() => _lua.Dispose();

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++) _lua.World.Step();
    }

    /// <summary>
    /// The Image is the graphic the colour tweens drive; an object without one takes the waiting
    /// path that the FadeTo test covers.
    /// </summary>
    private SceneObject Panel(string name, Transform? parent = null)
    {
        var panel = _lua.World.CreateUiObject(name, parent);
        panel.AddComponent<Image>();
        return panel;
    }

    [Fact]
    public void To_passes_each_new_whole_number_once_and_ends_with_the_end_value()
    {
        var holder = _lua.World.CreateObject("counter");
        _lua.State.SetGlobal("holder", holder.Transform);

        _lua.Run("Sway.To(holder, 0, 10, 1, hear)");
        // 30 frames are 1.5 s, half a second past the tween's end.
        Step(30);

        // Lua numbers arrive as boxed doubles, which must be unboxed as double before the cast to
        // int. Lua tables count from 1.
        var heard = Enumerable.Range(1, (int)(double)_lua.Value("#heard")!).Select(i => (double)_lua.Value($"heard[{i}]")!).ToList();
        Assert.NotEmpty(heard);
        Assert.DoesNotContain(0.0, heard);
        Assert.Equal(10.0, heard[^1]);
        // Equal to its own sorted, distinct form means strictly rising. Numbers may be skipped
        // when a frame jumps over them: 1, 3, 4 would pass.
        Assert.Equal(heard.Order().Distinct(), heard);
    }

    /// <summary>
    /// At 0.05 s a frame, 0.5 s is 10 frames: nothing may be heard up to then, and completion must
    /// come by frame 12. With duration 0, quietFrames of 0 checks that the callback does not run
    /// inside the call itself.
    /// </summary>
    [Theory]
    // The object has no graphic: the facade waits out the duration.
    [InlineData(0.5, 10, 12)]
    // A zero duration still runs a whole tween: its completion comes in a later frame.
    [InlineData(0, 0, 2)]
    public void FadeTo_without_a_graphic_waits_out_the_duration_and_completes(double duration, int quietFrames, int doneBy)
    {
        var plain = _lua.World.CreateObject("plain");
        _lua.State.SetGlobal("plain", plain.Transform);

        _lua.Run($"returned = Sway.FadeTo(plain, 0, {duration}) chained = returned:OnComplete(function(s) hear(s == returned) end)");
        // rawequal bypasses any equality metamethod, so this proves that OnComplete hands back the
        // very same Lua object.
        Assert.Equal(true, _lua.Value("rawequal(returned, chained)"));
        Step(quietFrames);
        Assert.Equal(0.0, _lua.Value("#heard"));
        Step(doneBy - quietFrames);

        Assert.Equal(true, _lua.Value("heard[1]"));
    }

    [Fact]
    public void ColorTo_drives_the_graphic_and_ColorToAll_cross_fades_every_graphic_below()
    {
        var root = Panel("root");
        var child = Panel("child", root.Transform);
        var other = Panel("other");
        _lua.State.SetGlobal("root", root.Transform);
        _lua.State.SetGlobal("other", other.Transform);

        _lua.Run("Sway.ColorTo(other, Color.New(255, 0, 0, 255), 0.2) Sway.ColorToAll(root, Color.New(255, 0, 0, 255), 0.2)");
        Step(8);

        var red = new Color(1, 0, 0, 1);
        // ColorTo shows in Color and leaves FadeTint white, while ColorToAll reaches the child
        // through FadeTint. The target of 255 arrives as 1.
        Assert.Equal(red, other.GetComponent<Image>()!.Color);
        Assert.Equal(red, root.GetComponent<Image>()!.Color);
        Assert.Equal(red, child.GetComponent<Image>()!.FadeTint);
        Assert.Equal(Color.White, other.GetComponent<Image>()!.FadeTint);
    }

    [Fact]
    public void FadeParticleColor_tweens_the_emitters_tint_linearly_and_waits_without_a_material()
    {
        var sparks = _lua.World.CreateObject("sparks");
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.Material = new Material("sparks", _lua.World.Shaders.Find("particles"));
        // One particle, so that ColourOf(0) has something to read.
        emitter.BurstCount = 1;
        var bare = _lua.World.CreateObject("bare");
        bare.AddComponent<ParticleEmitter>();
        _lua.State.SetGlobal("sparks", sparks.Transform);
        _lua.State.SetGlobal("bare", bare.Transform);

        _lua.Run("""
            Sway.FadeParticleColor(sparks, Color.New(0, 0, 255, 0), 0.5)
            Sway.FadeParticleColor(bare, Color.New(0, 0, 255, 0), 0.5):OnComplete(function() hear('bare done') end)
            """);
        Step(5);

        // Linear from white: half way at 0.25 s of 0.5 s.
        var half = emitter.Material.GetColor(ParticleEmitter.TintColorName);
        // The tolerance bounds the sum of the four channel differences. Blue stays at 1 because
        // both start and target have it full.
        Assert.Equal(new Color(0.5f, 0.5f, 1, 0.5f), half, (a, b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A) < 0.02f);
        Assert.Equal(half, emitter.ColourOf(0));
        Assert.Equal(0.0, _lua.Value("#heard"));
        // Eleven frames in all, 0.55 s, just past the duration for both tweens.
        Step(6);

        Assert.Equal(new Color(0, 0, 1, 0), emitter.Material.GetColor(ParticleEmitter.TintColorName));
        Assert.Equal("bare done", _lua.Value("heard[1]"));
    }

    [Fact]
    public void A_sequence_looping_three_times_back_and_forth_restarts_each_time()
    {
        var box = _lua.World.CreateObject("box");
        _lua.State.SetGlobal("box", box.Transform);

        // The x position is recorded on each update, and -1, which the move from 0 to 10 does not
        // produce, marks completion. Three loops of 0.2 s take 12 frames, well within the 20
        // stepped.
        _lua.Run("""
            local seq = Sway.Sequence()
            seq:Append(Sway.LocalMoveTo(box, Vector3.New(10, 0, 0), 0.2)):Loop(3, 1)
            seq:OnUpdate(function() hear(box.LocalPosition.x) end):OnComplete(function() hear(-1) end)
            """);
        Step(20);

        var heard = Enumerable.Range(1, (int)(double)_lua.Value("#heard")!).Select(i => (double)_lua.Value($"heard[{i}]")!).ToList();
        // The marker being last shows that no update follows completion.
        Assert.Equal(-1, heard[^1]);
        var positions = heard[..^1];
        Assert.Equal(10, positions[^1], 3);
        // Restarting: the position only falls when a loop starts again from 0, twice; going back
        // and forth would fall gradually through a whole loop.
        var falls = positions.Zip(positions.Skip(1)).Where(p => p.Second < p.First).ToList();
        // Three loops have two restarts between them. Each must land below 5, in the lower half of
        // the path.
        Assert.Equal(2, falls.Count);
        Assert.All(falls, f => Assert.True(f.Second < 5, $"fell from {f.First} to {f.Second}"));
    }

    [Fact]
    public void Sequence_operations_on_a_single_tween_and_From_on_a_sequence_are_ignored_with_a_warning()
    {
        var box = _lua.World.CreateObject("box");
        _lua.State.SetGlobal("box", box.Transform);

        // The asserts check that an ignored call still returns the same Sway, so a chained script
        // carries on.
        _lua.Run("""
            local single = Sway.LocalMoveTo(box, Vector3.New(1, 0, 0), 0.1)
            assert(rawequal(single:Append(Sway.NoneTo(box, 1)), single))
            single:Insert(Sway.NoneTo(box, 1)) single:InsertTime(0.5, Sway.NoneTo(box, 1)) single:AppendInterval(1)
            local seq = Sway.Sequence()
            assert(rawequal(seq:From(), seq))
            """);

        var warnings = _lua.Log.Framework("[Warn]");
        // The whole list is compared, so a missing, repeated or additional warning fails, as does
        // a changed order.
        Assert.Equal(
            ["Sway.Append ignored: this Sway wraps a single tween", "Sway.Insert ignored: this Sway wraps a single tween",
             "Sway.InsertTime ignored: this Sway wraps a single tween", "Sway.AppendInterval ignored: this Sway wraps a single tween",
             "Sway.From ignored: this Sway wraps a sequence"],
            warnings);
        Assert.Null(_lua.Value("ZEBFrame_Sway"));
    }
}
