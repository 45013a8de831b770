namespace Corvane;

/// <summary>The framework log, for Lua: forwards to <see cref="FrameworkLog"/>.</summary>
public sealed partial class Util
{
    public static void Log(string str) => FrameworkLog.Info(str);

    public static void LogWarning(string str) => FrameworkLog.Warning(str);

    public static void LogError(string str) => FrameworkLog.Error(str);

    /// <summary>Logs the message of the innermost failure of the chain as an error.</summary>
    public static void LogException(Exception e) => FrameworkLog.Exception(e);
}
