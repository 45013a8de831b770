namespace Corvane.Engine;

/// <summary>Severity of an engine log message.</summary>
public enum LogSeverity
{
    Info,
    Warning,
    Error,
    /// <summary>An exception caught by the engine (a failing callback, invocation or routine) or logged by code.</summary>
    Exception,
}
