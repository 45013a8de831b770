using quillnet;

namespace IO;

/// <summary>A request on its way: its body out, then the error number and the answer's body back.</summary>
internal sealed class RequestCall(byte[] data, Action<int, byte[]> cb) : SessionCall
{
    private static readonly byte[] Empty = [];

    protected override void Send(Session session)
    {
        var mainThread = MainThread;
        session.Request(data, result => mainThread.Perform(() => cb(result.Err, result.Data ?? Empty)));
    }

    protected override void AnswerNoSession() => cb((int)NetError.SessionClosed, Empty);
}
