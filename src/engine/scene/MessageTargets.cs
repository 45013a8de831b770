using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Corvane.Engine;

/// <summary>Finds, once per type and name, the method a named text message is delivered to.</summary>
internal static class MessageTargets
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_cache = new();

    /// <summary>A method of that name taking one string wins over one taking nothing.</summary>
    public static bool TryFind(Type type, string name, [NotNullWhen(true)] out MethodInfo? method)
    {
        method = s_cache.GetOrAdd((type, name), static key =>
            key.Item1.GetMethod(key.Item2, Instance, [typeof(string)]) ?? key.Item1.GetMethod(key.Item2, Instance, Type.EmptyTypes));
        return method is not null;
    }

    /// <summary>A parameterless method, for invocations by name.</summary>
    public static bool TryFindParameterless(Type type, string name, [NotNullWhen(true)] out MethodInfo? method)
    {
        method = type.GetMethod(name, Instance, Type.EmptyTypes);
        return method is not null;
    }
}
