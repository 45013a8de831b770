/*
 * Offers methods to invoke and a routine to run, which write to a journal so that tests can check
 * what ran and in what order.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>A behaviour to run routines and invocations on; counts calls of its invocable methods.</summary>
internal sealed class Host : Behaviour
{
    public List<string> Journal { get; } = new();

    private void Tick() => Journal.Add("tick");

    private void Once() => Journal.Add("once");

    private void Fail() => throw new InvalidOperationException("invocation failed");

    private bool Checked()
    {
        Journal.Add("checked");
        return true;
    }

    /// <summary>
    /// The body runs only as the routine is advanced, so "start" marks the first advance, not the
    /// call. Record(2f) journals "start", "after Single", "end".
    /// </summary>
    public IEnumerator Record(params object?[] waits)
    {
        Journal.Add("start");
        foreach (var wait in waits)
        {
            yield return wait;
            Journal.Add($"after {wait?.GetType().Name ?? "null"}");
        }
        Journal.Add("end");
    }
}
