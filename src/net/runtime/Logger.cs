namespace quillnet;

/// <summary>Holds the process-wide logger of the library.</summary>
public static class Logger
{
    /// <summary>
    /// The current logger; replaceable at any time. Readers take whatever value it has when they log,
    /// and both the old and the new logger work, so a plain shared reference is enough.
    /// </summary>
    public static ILog Ins = new DefaultLogger();
}
