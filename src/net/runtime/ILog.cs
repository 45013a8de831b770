namespace quillnet;

/// <summary>
/// The library's logging interface. Levels from least to most severe: Debug, Info, Warn, Error, Fatal.
/// Format texts use positional placeholders "{0}", "{1}", ... (see <see cref="LogFormat"/>).
/// </summary>
public interface ILog
{
    void Debug(object? message);
    void Debug(string? message);
    void Debug(string format, params object?[]? args);
    void Error(object? message);
    void Error(string? message);
    void Error(string format, params object?[]? args);
    void Fatal(object? message);
    void Fatal(string? message);
    void Fatal(string format, params object?[]? args);
    void Info(object? message);
    void Info(string? message);
    void Info(string format, params object?[]? args);
    void Warn(object? message);
    void Warn(string? message);
    void Warn(string format, params object?[]? args);

    /// <summary>Reports a caught error with a short text saying where it was caught.</summary>
    void Exception(string msg, Exception e);

    void Shutdown();
}
