/*
 * Records engine callbacks as text in the order they arrive, so tests can compare whole sequences.
 * A static slot passes the journal and label into the constructor, because callbacks may come
 * before AddComponent returns. Several recorders can share one journal, which then shows their
 * relative order.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>A behaviour that writes "label:callback" for every callback into a shared journal.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Kept per thread so that tests running in parallel cannot take each other's journal.
    /// </summary>
    [ThreadStatic] private static (List<string> Journal, string Label)? t_next;

    public Recorder()
    {
        (Journal, Label) = t_next ?? (new List<string>(), "r");
        // Cleared so that a recorder added later without AddTo gets its own list and the label
        // "r".
        t_next = null;
    }

    /// <summary>Adds a recorder that journals from its very first callback.</summary>
    public static Recorder AddTo(SceneObject obj, List<string> journal, string label)
    {
        t_next = (journal, label);
        return obj.AddComponent<Recorder>();
    }

    public List<string> Journal { get; }
    public string Label { get; }
    public Action<Recorder, string>? Hook { get; set; }

    private void Note(string callback)
    {
        // Written before the hook runs, so whatever the hook causes is journalled after this
        // entry.
        Journal.Add($"{Label}:{callback}");
        Hook?.Invoke(this, callback);
    }

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnFixedStep() => Note("fixed");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnApplicationPaused(bool paused) => Note(paused ? "paused" : "resumed");
    protected internal override void OnAfterRender() => Note("rendered");
}
