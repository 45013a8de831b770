/*
 * Covers the calls a scene object offers to other code: messages sent by method name, searches for
 * components, layers and the test for being alive. A small private Listener behaviour serves both
 * as receiver of messages and as the component to search for. Where a call can fail, the tests
 * also fix how it reports that: a false result, a log entry or an exception.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public sealed class SceneObjectTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// SendMessage finds these private methods by their names as strings, so renaming one breaks
    /// the tests without a compile error.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public List<string> Heard { get; } = new();
        private void OnAnswer(string text) => Heard.Add(text);
        private void OnPing() => Heard.Add("ping");
        private void OnBroken(string _) => throw new InvalidOperationException("listener broke");
    }

    [Fact]
    public void SendMessage_DeliversTextOrNothing_AndReportsMissingReceivers()
    {
        var obj = _f.World.CreateObject("bridge");
        var a = obj.AddComponent<Listener>();
        var b = obj.AddComponent<Listener>();

        Assert.True(obj.SendMessage("OnAnswer", "{\"ok\":1}"));
        Assert.True(obj.SendMessage("OnPing"));
        Assert.Equal(["{\"ok\":1}", "ping"], a.Heard);
        // Both components on the object heard both messages, so delivery does not stop at the
        // first receiver.
        Assert.Equal(a.Heard, b.Heard);

        Assert.False(obj.SendMessage("OnNothing", "x"));
        Assert.Contains(_f.Logs, l => l.Severity == LogSeverity.Warning && l.Text.Contains("OnNothing"));

        // The result says whether a receiver was found, not whether it succeeded. Its exception
        // goes to the log and does not reach the sender.
        Assert.True(obj.SendMessage("OnBroken", "x"));
        Assert.Contains(_f.Logs, l => l.Severity == LogSeverity.Exception && l.Text.Contains("listener broke"));
    }

    [Theory]
    [InlineData(false, new[] { "root", "active" })]
    [InlineData(true, new[] { "root", "active", "hidden", "under hidden" })]
    public void ComponentsInChildren_SkipInactiveObjectsUnlessAsked(bool includeInactive, string[] expected)
    {
        var root = _f.World.CreateObject("root");
        var hidden = _f.World.CreateObject("hidden", root.Transform);
        _f.World.CreateObject("under hidden", hidden.Transform).AddComponent<Listener>();
        _f.World.CreateObject("active", root.Transform).AddComponent<Listener>();
        root.AddComponent<Listener>();
        hidden.AddComponent<Listener>();
        hidden.SetActive(false);
        // The hidden child was created before the active one and is moved behind it here, so the
        // expected order can only come from sibling order, not from creation order.
        hidden.Transform.SetAsLastSibling();

        var found = new List<Listener>();
        root.GetComponentsInChildren(found, includeInactive);
        Assert.Equal(expected, found.Select(l => l.SceneObject.Name));
        // The search begins with the object itself, ahead of its children.
        Assert.Same(root.GetComponent<Listener>(), root.GetComponentInChildren<Listener>());
    }

    [Fact]
    public void Layers_AreSetByName()
    {
        var obj = _f.World.CreateObject("o");
        _f.World.Layers.Define(8, "Cards");
        Assert.True(obj.TrySetLayer("Cards"));
        Assert.Equal(8, obj.Layer);
        // An unknown name gives false and leaves the layer at 8.
        Assert.False(obj.TrySetLayer("Missing"));
        Assert.Equal(8, obj.Layer);
        // 32 is out of range for a layer number and throws, unlike an unknown name.
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = 32);
    }

    [Fact]
    public void AliveTest_CoversObjectsComponentsAndNull()
    {
        var obj = _f.World.CreateObject("o");
        var listener = obj.AddComponent<Listener>();
        Assert.True(EngineObject.Exists(listener));
        Assert.False(EngineObject.Exists(null));
        EngineObject.DestroyNow(obj);
        // A component dies with its object, although the variable still holds a reference to it.
        Assert.False(EngineObject.Exists(listener));
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Listener>());
    }
}
