/*
 * Pins down which bound members accept an engine object that has been destroyed and which raise a
 * Lua error for it. The constructor leaves a destroyed object, its transform and a living object
 * in Lua globals, and the tests then run short snippets against them. Refusal depends on the
 * LuaObjects.AliveTest that BoundLua installs, which looks at EngineObject.IsAlive.
 */
using Corvane.Framework.Tests.App;
using Corvane.Lua;

namespace Corvane.Framework.Tests.Binding;

/// <summary>The members that ask whether an engine object is alive take destroyed objects; every other member refuses them.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class DestroyedArgumentTests : IDisposable
{
    private readonly BoundLua _lua = new();

    /// <summary>
    /// xUnit creates the class anew for each test case, so each one starts from a fresh state. The
    /// transform is stored before DestroyNow because reading a member of gone afterwards is
    /// refused.
    /// </summary>
    public DestroyedArgumentTests() => _lua.Run("""
        local world = Corvane.Engine.World.Current
        gone = world:CreateObject('gone')
        goneTransform = gone.Transform
        world:CreateObject('child', goneTransform)
        kept = world:CreateObject('kept')
        Corvane.Engine.EngineObject.DestroyNow(gone)
        """);

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Nil counts as destroyed, so UObjectDestroyed and Exists give opposite answers for it. In the
    /// last two rows the call yields nothing, so "or" supplies the word on its right; an error
    /// would fail the row instead.
    /// </summary>
    public static TheoryData<string, object?> Answers => new()
    {
        { "Corvane.Util.UObjectDestroyed(gone)", true },
        { "Corvane.Util.UObjectDestroyed(kept)", false },
        { "Corvane.Util.UObjectDestroyed(nil)", true },
        { "Corvane.Engine.EngineObject.Exists(gone)", false },
        { "Corvane.Engine.EngineObject.Exists(kept)", true },
        { "Corvane.Engine.EngineObject.Exists(nil)", false },
        // reached through a derived class, as scripts often write it
        { "Corvane.Engine.SceneObject.Exists(goneTransform)", false },
        { "Corvane.Engine.Transform.Exists(kept.Transform)", true },
        // nothing to do for a destroyed object, and no error
        { "Corvane.Util.ClearChild(goneTransform, true) or 'cleared'", "cleared" },
        { "Corvane.Util.SetMarrowColor(gone, Color.New(1, 0, 0)) or 'tinted'", "tinted" },
    };

    [Theory, MemberData(nameof(Answers))]
    public void An_aliveness_question_answers_for_a_destroyed_object(string call, object? expected) =>
        Assert.Equal(expected, _lua.Value(call));

    [Theory]
    [InlineData("return gone.Name")]
    [InlineData("Corvane.Engine.EngineObject.DestroyNow(gone)")]
    [InlineData("Corvane.Engine.SceneObject.SetActive(gone, true)")]
    public void Other_members_refuse_a_destroyed_object(string code)
    {
        var error = Assert.Throws<LuaException>(() => _lua.Run(code));
        // Only the end is compared, which leaves room for whatever text stands before the shared
        // message.
        Assert.EndsWith(LuaArgs.DestroyedMessage, error.Message);
    }

    /// <summary>
    /// Leaving the argument out is an error, unlike passing nil, which the table above expects to
    /// answer false.
    /// </summary>
    [Theory]
    [InlineData("Corvane.Engine.EngineObject.Exists({})", "EngineObject.Exists: argument #1 expected EngineObject, got table")]
    [InlineData("Corvane.Engine.EngineObject.Exists()", "EngineObject.Exists: expected 1 argument, got 0")]
    public void Exists_checks_its_argument_as_generated_members_do(string code, string message)
    {
        var error = Assert.Throws<LuaException>(() => _lua.Run(code));
        Assert.EndsWith(message, error.Message);
    }
}
