/*
 * Maps member names found in files to reflection members of component types, and reads or writes
 * those members. TryFind turns a name into a member and its value type through Find, and Set then
 * writes the converted value; All and Get serve copying. Results are kept in concurrent
 * dictionaries, so the reflection search is not repeated for a known name or type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvane.Engine;

/// <summary>
/// The members of a component type that files may set: public instance fields, public properties
/// with a public setter, and non-public ones marked <see cref="TemplateFieldAttribute"/>. Names
/// match exactly first, then ignoring case.
/// </summary>
internal static class ComponentMembers
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// Misses are cached as null too, since a loaded type cannot gain members.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> s_cache = new();

    public static bool TryFind(Type type, string name, out MemberInfo member, out Type valueType)
    {
        // The exact pass covers the whole base chain before case is ignored: for "speed", a base
        // field speed wins over a derived field Speed.
        var found = s_cache.GetOrAdd((type, name), static key => Find(key.Item1, key.Item2, StringComparison.Ordinal)
            ?? Find(key.Item1, key.Item2, StringComparison.OrdinalIgnoreCase));
        member = found!;
        valueType = found switch
        {
            FieldInfo f => f.FieldType,
            PropertyInfo p => p.PropertyType,
            _ => typeof(void),
        };
        return found is not null;
    }

    /// <summary>
    /// The cached array itself is handed to callers, so they must not write to it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> s_all = new();

    /// <summary>Every settable member that can also be read, for copies.</summary>
    public static MemberInfo[] All(Type type) => s_all.GetOrAdd(type, static t =>
    {
        var members = new List<MemberInfo>();
        for (var c = t; c is not null && c != typeof(Component); c = c.BaseType)
        {
            foreach (var f in c.GetFields(Instance | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(TemplateFieldAttribute)))) members.Add(f);
            foreach (var p in c.GetProperties(Instance | BindingFlags.DeclaredOnly))
            {
                // Get and Set pass no index, so indexers are left out.
                if (p.GetIndexParameters().Length == 0 && p.GetMethod is not null && p.SetMethod is { } set
                    && (set.IsPublic || p.IsDefined(typeof(TemplateFieldAttribute))) && p.Name != nameof(Behaviour.Enabled))
                {
                    members.Add(p);
                }
            }
        }
        return members.ToArray();
    });

    public static object? Get(MemberInfo member, object source) =>
        member is FieldInfo f ? f.GetValue(source) : ((PropertyInfo)member).GetValue(source);

    public static void Set(MemberInfo member, object target, object? value)
    {
        // An exception from a property setter arrives wrapped in TargetInvocationException, which
        // TemplateBuilder catches and reports.
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    /// <summary>
    /// Walking up the bases with DeclaredOnly also reaches private members of base types, which
    /// reflection on the derived type would not return, and lets the most derived declaration win.
    /// Stopping at Component keeps its own members from being found.
    /// </summary>
    private static MemberInfo? Find(Type type, string name, StringComparison comparison)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Instance | BindingFlags.DeclaredOnly))
            {
                if (string.Equals(f.Name, name, comparison) && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(TemplateFieldAttribute))))
                    return f;
            }

            foreach (var p in t.GetProperties(Instance | BindingFlags.DeclaredOnly))
            {
                if (string.Equals(p.Name, name, comparison) && p.SetMethod is { } set && (set.IsPublic || p.IsDefined(typeof(TemplateFieldAttribute))))
                    return p;
            }
        }
        return null;
    }
}
