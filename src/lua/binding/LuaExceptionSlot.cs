namespace Corvane.Lua;

/// <summary>
/// The last exception an entry point turned into a Lua error, so that when that error comes back out of a
/// protected call from C# the caller gets the original exception as the inner one. Lua runs on one thread.
/// </summary>
internal static class LuaExceptionSlot
{
    [ThreadStatic] private static Exception? s_last;

    public static void Keep(Exception exception) => s_last = exception;

    /// <summary>The kept exception when message carries its text; clears the slot either way.</summary>
    public static Exception? Take(string message)
    {
        var last = s_last;
        s_last = null;
        return last != null && message.Contains(last.Message, StringComparison.Ordinal) ? last : null;
    }
}
