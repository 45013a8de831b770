using System.Collections.Concurrent;
using System.Reflection;

namespace Corvane.Engine;

/// <summary>
/// Finds component types by the names templates and scenes use: a name registered with
/// <see cref="Register"/>, else the full name, else the simple name of a concrete component type
/// with a public parameterless constructor in a loaded assembly. A simple name that several such
/// types share is refused, so a file never gets one of them by chance. Only component types can be
/// named, so a file cannot make the engine create anything else.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_registered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type> s_found = new(StringComparer.Ordinal);

    public static void Register(string name, Type type)
    {
        if (!IsUsable(type)) throw new ArgumentException($"'{type.Name}' is not a component type a file can add.", nameof(type));
        s_registered[name] = type;
    }

    /// <summary>False with the reason when no type, or more than one, answers to the name.</summary>
    public static bool TryFind(string name, out Type type, out string error)
    {
        error = "";
        if (s_registered.TryGetValue(name, out type!) || s_found.TryGetValue(name, out type!)) return true;
        // Misses are not cached: an assembly loaded later may bring the type.
        var matches = Search(name);
        if (matches.Count == 1)
        {
            type = s_found[name] = matches[0];
            return true;
        }
        error = matches.Count == 0
            ? $"unknown component type '{name}'"
            : $"component type '{name}' is ambiguous ({string.Join(", ", matches.Select(t => t.FullName))}); use the full name";
        return false;
    }

    private static List<Type> Search(string name)
    {
        var bySimpleName = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var t in types)
            {
                if (t is null || !IsUsable(t)) continue;
                if (t.FullName == name) return [t];
                if (t.Name == name) bySimpleName.Add(t);
            }
        }
        return bySimpleName;
    }

    private static bool IsUsable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !typeof(Transform).IsAssignableFrom(t)
        && t.GetConstructor(Type.EmptyTypes) is not null;
}
