namespace Corvane.Engine;

/// <summary>Receives an engine log message on the main thread.</summary>
/// <param name="stackTrace">Where the message came from; empty for information and warnings.</param>
public delegate void LogMessageHandler(string text, string stackTrace, LogSeverity severity);
