/*
 * Answers by reflection which of four per-frame callbacks a behaviour type overrides, and keeps
 * the answer in a concurrent dictionary shared by all instances of the type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvane.Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides, found once per type.</summary>
internal readonly record struct BehaviourCallbacks(bool Frame, bool LateFrame, bool FixedStep, bool AfterRender)
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> s_byType = new();

    public static BehaviourCallbacks Of(Type type) => s_byType.GetOrAdd(type, static t => new BehaviourCallbacks(
        Overrides(t, nameof(Behaviour.OnFrame)),
        Overrides(t, nameof(Behaviour.OnLateFrame)),
        Overrides(t, nameof(Behaviour.OnFixedStep)),
        Overrides(t, nameof(Behaviour.OnAfterRender))));

    /// <summary>
    /// Looks up the most derived parameterless method; if that is still the one declared by
    /// Behaviour, the type overrides nothing.
    /// </summary>
    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!
            .DeclaringType != typeof(Behaviour);
}
