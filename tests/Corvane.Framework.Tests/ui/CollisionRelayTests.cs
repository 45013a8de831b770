/*
 * Checks that contacts between two shapes reach Lua delegates in the right order. The test builds
 * a wall and a ball through Shape, hands the wall's transform to Lua, hooks three delegates there
 * and steps the world while the ball crosses. The delegates append to the Lua list heard, which C#
 * reads back after the stepping ends.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Framework.Tests.App;
using Corvane.Framework.Tests.Binding;

namespace Corvane.Framework.Tests.UI;

/// <summary>Contacts relayed to Lua: a moving body passes through a still shape, step by step.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class CollisionRelayTests : IDisposable
{
    private readonly BoundLua _lua = new(frameStepSeconds: 0.02);

    public void Dispose() => _lua.Dispose();

    [Theory]
    // 2D areas, as triggers and as colliders; 3D volumes the same.
    [InlineData(false, true, "onTriggerEnter2D", "onTriggerStay2D", "onTriggerExit2D")]
    [InlineData(false, false, "onCollisionEnter2D", "onCollisionStay2D", "onCollisionExit2D")]
    [InlineData(true, true, "onTriggerEnter", "onTriggerStay", "onTriggerExit")]
    [InlineData(true, false, "onCollisionEnter", "onCollisionStay", "onCollisionExit")]
    public void Each_contact_kind_reaches_its_delegate_with_this_object_and_the_other(bool volumes, bool trigger, string enter, string stay, string exit)
    {
        var wall = Shape("wall", volumes, trigger, Vector3.Zero);
        var ball = Shape("ball", volumes, trigger, new Vector3(-1.5f, 0, 0));
        ball.AddComponent<MovingBody>().Velocity = new Vector3(10, 0, 0);
        _lua.State.SetGlobal("wall", wall.Transform);
        _lua.Run($$"""
            heard = {}
            local u = CollisionTriggerUtility.Get(wall)
            assert(rawequal(u, CollisionTriggerUtility.Get(wall)))
            for _, kind in ipairs({ '{{enter}}', '{{stay}}', '{{exit}}' }) do
              u[kind] = function(me, it) heard[#heard + 1] = kind .. ' ' .. me.Name .. ' ' .. it.Name end
            end
            """);

        // At 10 units a second and 0.02 seconds a step the ball moves 0.2 a step, so 25 steps
        // carry it from x = -1.5 to about 3.5, well past the wall at 0. Too few steps would end
        // the run before the exit contact.
        for (var i = 0; i < 25; i++) _lua.World.Step();

        var heard = Enumerable.Range(1, (int)(double)_lua.Value("#heard")!).Select(i => (string)_lua.Value($"heard[{i}]")!).ToList();
        Assert.Equal(enter + " wall ball", heard[0]);
        Assert.Equal(exit + " wall ball", heard[^1]);
        Assert.All(heard[1..^1], line => Assert.Equal(stay + " wall ball", line));
        // Assert.All passes on an empty range, so without this count an enter followed directly by
        // an exit would pass with no stay heard.
        Assert.True(heard.Count > 2, string.Join("|", heard));
    }

    private SceneObject Shape(string name, bool volume, bool trigger, Vector3 at)
    {
        var obj = _lua.World.CreateObject(name);
        obj.Transform.Position = at;
        ContactShape shape = volume ? obj.AddComponent<BoxVolume>() : obj.AddComponent<BoxArea2D>();
        shape.IsTrigger = trigger;
        return obj;
    }
}
