using Corvane.Lua;

namespace Corvane;

/// <summary>
/// Reloads required Lua modules in place (the Lua side is hotreload.lua): a module's functions are
/// replaced in the table require returned and wherever Lua holds them, while its data stays.
/// </summary>
internal sealed class HotReload(LuaState state)
{
    private LuaFunction? _reload;

    /// <summary>The seconds a reloaded module's chunk may run before it is abandoned. The default is 2.</summary>
    public double BudgetSeconds { get; init; } = 2;

    /// <summary>What one reload did; <see cref="Error"/> is set when it failed and the old code stayed.</summary>
    public readonly record struct Outcome(int Modules, int Functions, int References, string? Error);

    /// <summary>
    /// Runs the new source of every loaded module whose script key is <paramref name="key"/>. The hook is as it was
    /// afterwards: the chunk's time budget replaces it while the chunk runs, and a host's (the debugger's) cannot be
    /// set back from Lua.
    /// </summary>
    public unsafe Outcome Reload(string key, byte[] source)
    {
        _reload ??= (LuaFunction)state.DoString(ReadChunk(), "=hotreload")[0]!;
        var L = state.Handle;
        var hook = LuaNative.lua_gethook(L);
        var (mask, count) = (LuaNative.lua_gethookmask(L), LuaNative.lua_gethookcount(L));
        try
        {
            var results = _reload.Invoke(key, source, BudgetSeconds);
            if (results[0] is null) return new(0, 0, 0, results.Length > 1 ? results[1] as string ?? "reload failed" : "reload failed");
            return new(Count(results[0]), Count(results[1]), Count(results[2]), null);
        }
        catch (LuaException e)
        {
            return new(0, 0, 0, e.Message + (e.LuaTraceback is null ? "" : "\n" + e.LuaTraceback));
        }
        finally
        {
            LuaNative.lua_sethook(L, hook, mask, count);
        }
    }

    private static int Count(object? value) => value is double d ? (int)d : 0;

    private static string ReadChunk()
    {
        using var stream = typeof(HotReload).Assembly.GetManifestResourceStream("Corvane.devtools.hotreload.lua")!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
