/*
 * Checks what InternalDispatcher and DefaultDispatcher do with session events by reading back the
 * log they write. Each test installs a RecordingLog first, calls the dispatcher directly with a
 * Session that is never started, and compares log.Lines with the full expected list, so a missing,
 * extra or reordered line fails. LoggingDispatcher takes the application's place and writes to the
 * same Logger.Ins, which puts the chain's own lines and the application's into one sequence.
 */
using System.Net.Sockets;
using quillnet.Tests.Runtime;

namespace quillnet.Tests.Transport;

/// <summary>
/// xUnit runs the classes of one collection one after another, so no other class in it logs into
/// the recording that a test here has installed.
/// </summary>
[Collection(nameof(ProcessLoggerCollection))]
public sealed class DispatcherTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no two cases share this socket; nothing here
    /// connects it.
    /// </summary>
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public void Dispose() => _socket.Dispose();

    /// <summary>Logs each call, so the log shows the order of everything the chain does.</summary>
    private sealed class LoggingDispatcher : IDispatcher
    {
        public void OnPush(Session session, byte[] data) => Logger.Ins.Info("app push " + data.Length);
        public void OnRequest(Session session, byte[] data, Action<Result> cb) => Logger.Ins.Info("app request " + data.Length);
        public void OnClose(Session session, SessionCloseReason reason) => Logger.Ins.Info("app close " + reason);
        public void OnOpen(Session session) => Logger.Ins.Info("app open " + session.Name);
        public void OnError(string msg) => Logger.Ins.Info("app error " + msg);
    }

    [Fact]
    public void Close_IsLogged_ThenApplication_ThenCloseHandler()
    {
        using var log = RecordingLog.Install();
        var session = new Session(_socket, 0, null);
        var chain = new InternalDispatcher(new LoggingDispatcher(), (id, reason) => Logger.Ins.Info($"client close {id} {reason}"));

        chain.OnClose(session, SessionCloseReason.Stop);

        Assert.Equal([("Debug", "Session:0 closed by Stop!"), ("Info", "app close Stop"), ("Info", "client close 0 Stop")], log.Lines);
    }

    [Fact]
    public void Chain_WithoutCloseHandler_ForwardsEverything_AndLogsOpenAndError()
    {
        using var log = RecordingLog.Install();
        var session = new Session(_socket, 3, null);
        var chain = new InternalDispatcher(new LoggingDispatcher(), null);

        chain.OnOpen(session);
        chain.OnPush(session, [1]);
        chain.OnRequest(session, [1, 2], _ => { });
        // The chain was given a null handler, so this close must end after the application's line
        // instead of failing on the missing delegate.
        chain.OnClose(session, SessionCloseReason.ClosedByRemotePeer);
        chain.OnError("lost");

        Assert.Equal(
            [
                ("Debug", "Session:3 connected!"), ("Info", "app open Session:3"), ("Info", "app push 1"), ("Info", "app request 2"),
                ("Debug", "Session:3 closed by ClosedByRemotePeer!"), ("Info", "app close ClosedByRemotePeer"),
                ("Error", "lost"), ("Info", "app error lost"),
            ],
            log.Lines);
    }

    /// <summary>
    /// OnRequest has no row because it also answers its callback, which the last test checks.
    /// </summary>
    public static TheoryData<string, Action<DefaultDispatcher, Session>> Complaints => new()
    {
        { "You should override OnPush.", (d, s) => d.OnPush(s, []) },
        { "You should override OnClose.", (d, s) => d.OnClose(s, SessionCloseReason.Stop) },
        { "You should override OnOpen.", (d, s) => d.OnOpen(s) },
        { "You should override OnError.", (d, _) => d.OnError("x") },
    };

    [Theory, MemberData(nameof(Complaints))]
    public void DefaultDispatcher_Complains(string warning, Action<DefaultDispatcher, Session> call)
    {
        using var log = RecordingLog.Install();
        call(new DefaultDispatcher(), new Session(_socket, 0, null));
        Assert.Equal([("Warn", warning)], log.Lines);
    }

    [Fact]
    public void DefaultDispatcher_AnswersRequestAtOnce_WithNoHandler()
    {
        using var log = RecordingLog.Install();
        Result? answer = null;

        // Nothing waits for the callback, so answer is set only if OnRequest calls it before
        // returning; otherwise the next assertion fails on null.
        new DefaultDispatcher().OnRequest(new Session(_socket, 0, null), [1], r => answer = r);

        Assert.Equal(((ushort)6, true), (answer!.Err, answer.Data is null && answer.Callback is null));
        Assert.Equal([("Warn", "You should override OnRequest.")], log.Lines);
    }
}
