namespace quillnet;

/// <summary>
/// The sink of everything a connection reports: open, push, request, close, and the client's errors.
/// Every call comes on the network thread.
/// </summary>
public interface IDispatcher
{
    /// <summary>The peer pushed <paramref name="data"/> (possibly empty).</summary>
    void OnPush(Session session, byte[] data);

    /// <summary>The peer asked; each call of <paramref name="cb"/>, now or later, sends one response.</summary>
    void OnRequest(Session session, byte[] data, Action<Result> cb);

    void OnClose(Session session, SessionCloseReason reason);

    void OnOpen(Session session);

    void OnError(string msg);
}
