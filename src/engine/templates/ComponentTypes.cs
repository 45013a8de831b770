using System.Collections.Concurrent;
using System.Reflection;

namespace Corvane.Engine;

/// <summary>
/// Finds component types by the names templates and scenes use: a name registered with
/// <see cref="Register"/>, else the simple or full name of a concrete component type with a
/// public parameterless constructor in a loaded assembly. Only component types can be named,
/// so a file cannot make the engine create anything else.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_registered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type?> s_found = new(StringComparer.Ordinal);

    public static void Register(string name, Type type)
    {
        if (!IsUsable(type)) throw new ArgumentException($"'{type.Name}' is not a component type a file can add.", nameof(type));
        s_registered[name] = type;
    }

    public static bool TryFind(string name, out Type type)
    {
        if (s_registered.TryGetValue(name, out type!)) return true;
        var found = s_found.GetOrAdd(name, Search);
        if (found is null) s_found.TryRemove(name, out _); // an assembly loaded later may bring it
        type = found!;
        return found is not null;
    }

    private static Type? Search(string name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var t in types)
                if ((t.Name == name || t.FullName == name) && IsUsable(t)) return t;
        }
        return null;
    }

    private static bool IsUsable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !typeof(Transform).IsAssignableFrom(t)
        && t.GetConstructor(Type.EmptyTypes) is not null;
}
