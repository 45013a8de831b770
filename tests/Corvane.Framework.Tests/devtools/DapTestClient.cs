using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Framework.Tests.Devtools;

/// <summary>An editor's side of the debug adapter protocol, small: sends requests, waits for their responses and for events.</summary>
internal sealed class DapTestClient : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly BlockingCollection<JsonObject> _responses = new();
    private readonly BlockingCollection<JsonObject> _events = new();
    private int _seq;
    private int _stopsRaised;
    private int _stopsAwaited;

    public DapTestClient(int port)
    {
        _tcp = new TcpClient("127.0.0.1", port);
        _stream = _tcp.GetStream();
        new Thread(Read) { IsBackground = true }.Start();
    }

    /// <summary>Every "output" event's text seen while waiting for other events.</summary>
    public List<string> Output { get; } = [];

    /// <summary>True once Lua has stopped more often than <see cref="WaitFor"/> returned a "stopped" event.</summary>
    public bool HasUnawaitedStop => Volatile.Read(ref _stopsRaised) > Volatile.Read(ref _stopsAwaited);

    /// <summary>Sends a request and returns its response's body; fails the test when the response says it failed.</summary>
    public JsonNode? Call(string command, object? arguments = null) =>
        Send(command, arguments) is { } response && (bool)response["success"]!
            ? response["body"]
            : throw new InvalidOperationException($"{command} failed: {Send(command, arguments)?["message"]}");

    /// <summary>Sends a request and returns its whole response.</summary>
    public JsonObject? Send(string command, object? arguments = null)
    {
        var seq = Interlocked.Increment(ref _seq);
        var message = new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command };
        if (arguments is not null) message["arguments"] = JsonSerializer.SerializeToNode(arguments);
        var json = Encoding.UTF8.GetBytes(message.ToJsonString());
        _stream.Write(Encoding.ASCII.GetBytes($"Content-Length: {json.Length}\r\n\r\n"));
        _stream.Write(json);
        while (_responses.TryTake(out var response, Patience))
            if ((int)response["request_seq"]! == seq) return response;
        throw new TimeoutException("no response to " + command);
    }

    /// <summary>
    /// Waits for the next event of that name (output events are collected on the way) and returns its body; fails at a
    /// "stopped" event on the way.
    /// </summary>
    public JsonNode? WaitFor(string name) => NextOf(name)["body"];

    /// <summary>Waits for the next event of one of those names and returns it whole, as <see cref="WaitFor"/> waits.</summary>
    public JsonObject NextOf(params string[] names)
    {
        var awaited = string.Join(" or ", names);
        while (_events.TryTake(out var e, Patience))
        {
            var received = (string?)e["event"];
            if (received == "output") Output.Add((string)e["body"]!["output"]!);
            var wanted = names.Contains(received);
            if (received == "stopped" && !wanted) throw new InvalidOperationException($"Lua stopped where the editor waited for {awaited}");
            if (!wanted) continue;
            if (received == "stopped") Interlocked.Increment(ref _stopsAwaited);
            return e;
        }
        throw new TimeoutException("no " + awaited + " event");
    }

    /// <summary>Waits until Lua stops and returns the reason and the top Lua frame (id, name, file name, line).</summary>
    public (string Reason, int FrameId, string Name, string File, int Line) WaitForStop()
    {
        var stopped = WaitFor("stopped")!;
        var frames = Call("stackTrace", new { threadId = (int)stopped["threadId"]! })!["stackFrames"]!.AsArray();
        var top = frames.First(f => f!["source"] is not null)!;
        return ((string)stopped["reason"]!, (int)top["id"]!, (string)top["name"]!, (string)top["source"]!["name"]!, (int)top["line"]!);
    }

    /// <summary>Sends a step of the main thread ("next", "stepIn", "stepOut") and waits for the stop it ends at.</summary>
    public (string Reason, int FrameId, string Name, string File, int Line) Step(string command)
    {
        Call(command, new { threadId = 1 });
        return WaitForStop();
    }

    /// <summary>The variables of a scope of the frame ("Locals", "Upvalues", "Globals"), name to value.</summary>
    public Dictionary<string, string> Scope(int frameId, string scope)
    {
        var scopes = Call("scopes", new { frameId })!["scopes"]!.AsArray();
        var reference = (int)scopes.First(s => (string)s!["name"]! == scope)!["variablesReference"]!;
        return Variables(reference);
    }

    public Dictionary<string, string> Variables(int reference) =>
        Call("variables", new { variablesReference = reference })!["variables"]!.AsArray()
            .ToDictionary(v => (string)v!["name"]!, v => (string)v!["value"]!);

    public void Dispose()
    {
        _tcp.Dispose();
        _responses.CompleteAdding();
        _events.CompleteAdding();
    }

    private void Read()
    {
        try
        {
            while (true)
            {
                var length = 0;
                string line;
                while ((line = ReadLine()).Length > 0)
                    if (line.StartsWith("Content-Length:", StringComparison.Ordinal)) length = int.Parse(line[15..].Trim());
                var body = new byte[length];
                _stream.ReadExactly(body);
                var message = JsonNode.Parse(body)!.AsObject();
                if ((string?)message["event"] == "stopped") Interlocked.Increment(ref _stopsRaised);
                ((string?)message["type"] == "response" ? _responses : _events).Add(message);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or EndOfStreamException)
        {
            // closed
        }
    }

    private string ReadLine()
    {
        var text = new StringBuilder();
        int b;
        while ((b = _stream.ReadByte()) >= 0 && b != '\n') text.Append((char)b);
        if (b < 0) throw new EndOfStreamException();
        return text.ToString().TrimEnd('\r');
    }
}
