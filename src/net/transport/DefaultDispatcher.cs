/*
 * Fallback that a client uses when its config has no dispatcher; subclasses override only the
 * events they handle, and the rest just log a warning.
 */
namespace quillnet;

/// <summary>A dispatcher whose handlers only complain; requests are answered with <see cref="NetError.NoHandler"/>.</summary>
public class DefaultDispatcher : IDispatcher
{
    public virtual void OnRequest(Session session, byte[] data, Action<Result> cb)
    {
        Logger.Ins.Warn("You should override OnRequest.");
        // Replies even without a handler, because a requester whose RequestTimeout is 0 would
        // otherwise wait until its session ends.
        cb(NetError.NoHandler);
    }

    public virtual void OnPush(Session session, byte[] data) => Logger.Ins.Warn("You should override OnPush.");

    public virtual void OnClose(Session session, SessionCloseReason reason) => Logger.Ins.Warn("You should override OnClose.");

    public virtual void OnOpen(Session session) => Logger.Ins.Warn("You should override OnOpen.");

    public virtual void OnError(string msg) => Logger.Ins.Warn("You should override OnError.");
}
