namespace quillnet;

public sealed partial class Session
{
    /// <summary>
    /// Who learns the outcome of one queued message: a send callback, a pending ping, a pending request, or
    /// nobody. A request's callback is not held here: the request map owns it, and the token only names
    /// the entry, so the callback is called once whether the send fails, the response comes or time runs out.
    /// </summary>
    internal readonly struct SendToken
    {
        private readonly Action<bool>? _sent;
        private readonly uint _request;
        private readonly ushort _serial;
        private readonly Kind _kind;

        private SendToken(Kind kind, Action<bool>? sent, ushort serial, uint request)
        {
            _kind = kind;
            _sent = sent;
            _serial = serial;
            _request = request;
        }

        private enum Kind : byte
        {
            None,
            Callback,
            Ping,
            Request,
        }

        public static SendToken None => default;

        public static SendToken Callback(Action<bool>? sent) => sent is null ? default : new(Kind.Callback, sent, 0, 0);

        public static SendToken Ping(byte serial) => new(Kind.Ping, null, serial, 0);

        /// <summary>The request entry registered under <paramref name="serial"/> as its <paramref name="request"/>th request.</summary>
        public static SendToken Request(ushort serial, uint request) => new(Kind.Request, null, serial, request);

        /// <summary>Reports the outcome; a failure to what waits on it, a success only to a send callback.</summary>
        public void Complete(Session session, bool sent)
        {
            switch (_kind)
            {
                case Kind.Callback:
                    _sent!(sent);
                    break;
                case Kind.Ping when !sent:
                    session.FailPing((byte)_serial);
                    break;
                case Kind.Request when !sent:
                    session.PostRequestFailure(_serial, _request, NetError.Write);
                    break;
            }
        }
    }
}
