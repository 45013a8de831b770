using System.Runtime.CompilerServices;

namespace Corvane.Lua;

/// <summary>
/// Factories that wrap a Lua function into a delegate of a declared delegate type; the generator registers one per
/// declared type. The delegate calls the function on the thread that invokes it, which must be the main thread.
/// </summary>
public static class LuaDelegates
{
    private static readonly Dictionary<Type, Func<LuaFunction, Delegate>> s_factories = [];

    public static void Register<TDelegate>(Func<LuaFunction, TDelegate> factory) where TDelegate : Delegate =>
        s_factories[typeof(TDelegate)] = factory;

    public static bool IsRegistered(Type delegateType) => s_factories.ContainsKey(delegateType);

    /// <summary>
    /// When set (development tools), each delegate made here is noted with the function it wraps, so a tool can
    /// say which script function a queued delegate will run; null, and so free, otherwise.
    /// </summary>
    public static ConditionalWeakTable<Delegate, LuaFunction>? Wrapped { get; set; }

    public static TDelegate Create<TDelegate>(LuaFunction function) where TDelegate : Delegate
    {
        if (!s_factories.TryGetValue(typeof(TDelegate), out var factory))
            throw new LuaArgumentException($"no Lua delegate factory is registered for {typeof(TDelegate).Name}");
        var made = (TDelegate)factory(function);
        Wrapped?.AddOrUpdate(made, function);
        return made;
    }
}
