using quillnet;

namespace IO;

/// <summary>
/// One launcher call that needs the tag's session (a request, a lag probe): made on the main thread, sent on the
/// network thread, and answered on the main thread through <see cref="UiLoop"/>. The call object itself is what the
/// loop and the main-thread queue carry, so posting it needs no closure.
/// </summary>
internal abstract class SessionCall
{
    private static readonly Action<object?> AnswerWithoutSession = call => ((SessionCall)call!).AnswerNoSession();

    private static readonly Action<SessionCall> SendOnLoop = call =>
    {
        var session = call._client!.Session;
        if (session is null)
            call.MainThread.Perform(AnswerWithoutSession, call);
        else
            call.Send(session);
    };

    private quillnet.Client? _client;

    /// <summary>The queue the answer goes back through.</summary>
    protected UiLoop MainThread { get; private set; } = null!;

    /// <summary>Posts the call to the network thread, where it finds <paramref name="client"/>'s session then.</summary>
    public void Post(quillnet.Client client, UiLoop mainThread)
    {
        _client = client;
        MainThread = mainThread;
        Loop.Ins.Perform(SendOnLoop, this);
    }

    /// <summary>On the network thread: sends the call on the connection's session.</summary>
    protected abstract void Send(Session session);

    /// <summary>On the main thread: the connection had no session when the call reached the network thread.</summary>
    protected abstract void AnswerNoSession();

    /// <summary>Lets go of the connection once answered, so a pooled call does not keep it alive.</summary>
    protected void Forget()
    {
        _client = null;
        MainThread = null!;
    }
}
