using System.Text.Json.Serialization;
using static Corvane.DapMessages;

namespace Corvane;

/// <summary>The serializer of the debugger's protocol messages, generated at build time.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(Request))]
[JsonSerializable(typeof(Response))]
[JsonSerializable(typeof(Event))]
[JsonSerializable(typeof(Capabilities))]
[JsonSerializable(typeof(SetBreakpointsArguments))]
[JsonSerializable(typeof(BreakpointsBody))]
[JsonSerializable(typeof(SetExceptionBreakpointsArguments))]
[JsonSerializable(typeof(ThreadsBody))]
[JsonSerializable(typeof(ThreadArguments))]
[JsonSerializable(typeof(StackTraceArguments))]
[JsonSerializable(typeof(StackTraceBody))]
[JsonSerializable(typeof(ScopesArguments))]
[JsonSerializable(typeof(ScopesBody))]
[JsonSerializable(typeof(VariablesArguments))]
[JsonSerializable(typeof(VariablesBody))]
[JsonSerializable(typeof(EvaluateArguments))]
[JsonSerializable(typeof(EvaluateBody))]
[JsonSerializable(typeof(ContinueBody))]
[JsonSerializable(typeof(StoppedBody))]
[JsonSerializable(typeof(ContinuedBody))]
[JsonSerializable(typeof(OutputBody))]
public sealed partial class DapJsonContext : JsonSerializerContext;
