using System.Text.Json;

namespace Corvane;

/// <summary>
/// The Debug Adapter Protocol's messages and the bodies the hall's debugger reads and writes, as records the
/// source-generated serializer (<see cref="DapJsonContext"/>) handles. Names are the protocol's, camel-cased on the wire.
/// </summary>
public static class DapMessages
{
    public sealed record Request(int Seq, string Type, string Command, JsonElement Arguments);

    public sealed record Response(int Seq, [property: System.Text.Json.Serialization.JsonPropertyName("request_seq")] int RequestSeq, bool Success, string Command, string? Message, object? Body)
    {
        public string Type => "response";
    }

    public sealed record Event(int Seq, [property: System.Text.Json.Serialization.JsonPropertyName("event")] string Name, object? Body)
    {
        public string Type => "event";
    }

    public sealed record Capabilities(
        bool SupportsConfigurationDoneRequest, bool SupportsConditionalBreakpoints, bool SupportsHitConditionalBreakpoints,
        bool SupportsLogPoints, bool SupportsEvaluateForHovers, ExceptionFilter[] ExceptionBreakpointFilters);

    public sealed record ExceptionFilter(string Filter, string Label, bool Default);

    public sealed record Source(string Name, string? Path);

    public sealed record SourceBreakpoint(int Line, string? Condition, string? HitCondition, string? LogMessage);

    public sealed record SetBreakpointsArguments(Source Source, SourceBreakpoint[]? Breakpoints);

    public sealed record Breakpoint(bool Verified, int Line, string? Message);

    public sealed record BreakpointsBody(Breakpoint[] Breakpoints);

    public sealed record SetExceptionBreakpointsArguments(string[] Filters);

    public sealed record ThreadEntry(int Id, string Name);

    public sealed record ThreadsBody(ThreadEntry[] Threads);

    public sealed record ThreadArguments(int ThreadId);

    public sealed record StackTraceArguments(int ThreadId, int? StartFrame, int? Levels);

    public sealed record StackFrame(int Id, string Name, Source? Source, int Line, int Column, string? PresentationHint);

    public sealed record StackTraceBody(StackFrame[] StackFrames, int TotalFrames);

    public sealed record ScopesArguments(int FrameId);

    public sealed record Scope(string Name, int VariablesReference, bool Expensive);

    public sealed record ScopesBody(Scope[] Scopes);

    public sealed record VariablesArguments(int VariablesReference);

    public sealed record Variable(string Name, string Value, string Type, int VariablesReference);

    public sealed record VariablesBody(Variable[] Variables);

    public sealed record EvaluateArguments(string Expression, int? FrameId, string? Context);

    public sealed record EvaluateBody(string Result, string Type, int VariablesReference);

    public sealed record ContinueBody(bool AllThreadsContinued);

    public sealed record StoppedBody(string Reason, int ThreadId, bool AllThreadsStopped, string? Text, string? Description);

    public sealed record ContinuedBody(int ThreadId, bool AllThreadsContinued);

    public sealed record OutputBody(string Category, string Output);
}
