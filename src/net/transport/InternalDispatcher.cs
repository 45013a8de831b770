namespace quillnet;

/// <summary>
/// Sits between a client's sessions and the application's dispatcher so the client learns of every close.
/// A close is logged, then reported to the application, then to the client: the application sees it
/// before the client decides whether to reconnect.
/// </summary>
internal sealed class InternalDispatcher : IDispatcher
{
    private readonly IDispatcher? _dispatcher;
    private readonly Action<ushort, SessionCloseReason>? _closeHandler;

    public InternalDispatcher(IDispatcher? dispatcher, Action<ushort, SessionCloseReason>? closeHandler)
    {
        _dispatcher = dispatcher;
        _closeHandler = closeHandler;
    }

    public void OnPush(Session session, byte[] data) => _dispatcher?.OnPush(session, data);

    public void OnRequest(Session session, byte[] data, Action<Result> cb) => _dispatcher?.OnRequest(session, data, cb);

    public void OnClose(Session session, SessionCloseReason reason)
    {
        Logger.Ins.Debug("{0} closed by {1}!", session.Name, reason);
        // The client hears of the close even when the application's handler throws, or it would never reconnect.
        try
        {
            _dispatcher?.OnClose(session, reason);
        }
        finally
        {
            _closeHandler?.Invoke(session.Id, reason);
        }
    }

    public void OnOpen(Session session)
    {
        Logger.Ins.Debug("{0} connected!", session.Name);
        _dispatcher?.OnOpen(session);
    }

    public void OnError(string msg)
    {
        Logger.Ins.Error(msg);
        _dispatcher?.OnError(msg);
    }
}
