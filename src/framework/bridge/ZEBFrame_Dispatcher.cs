using quillnet;

namespace IO;

/// <summary>
/// The dispatcher of one tagged connection: each connection event becomes one call of the tag's trigger,
/// (event, text, bytes), queued on the main-thread queue. Requests from the peer are refused with a warning
/// and never answered.
/// </summary>
/// <remarks>A trigger that throws is logged with the event's name, and the pass goes on with the next action.</remarks>
public sealed class ZEBFrame_Dispatcher : DefaultDispatcher
{
    private static readonly byte[] Empty = [];

    private readonly Action<string, string, byte[]> _trigger;
    private readonly UiLoop _mainThread;

    /// <param name="trigger">Called on the main thread with the event name, a text and the bytes.</param>
    /// <param name="mainThread">The queue the calls go through.</param>
    public ZEBFrame_Dispatcher(Action<string, string, byte[]> trigger, UiLoop mainThread)
    {
        _trigger = trigger ?? throw new ArgumentNullException(nameof(trigger));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
    }

    public override void OnOpen(Session session) => Queue("OnOpen", "0", Empty);

    public override void OnPush(Session session, byte[] data) => Queue("OnPush", "0", data);

    public override void OnClose(Session session, SessionCloseReason reason) => Queue("OnClose", ReasonName(reason), Empty);

    public override void OnError(string msg) => Queue("OnError", msg, Empty);

    public override void OnRequest(Session session, byte[] data, Action<Result> cb) =>
        Logger.Ins.Warn("Client shouldn't handle request!");

    /// <summary>The member's name, or the number in decimal when no member has the value.</summary>
    internal static string ReasonName(SessionCloseReason reason) =>
        Enum.IsDefined(reason) ? reason.ToString() : ((int)reason).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void Queue(string name, string text, byte[] data) =>
        _mainThread.Perform(RunTrigger, new TriggerCall(_trigger, name, text, data));

    // One small object per event: the call itself is a shared delegate.
    private static readonly Action<object?> RunTrigger = state => ((TriggerCall)state!).Run();

    private sealed class TriggerCall(Action<string, string, byte[]> trigger, string name, string text, byte[] data)
    {
        public void Run()
        {
            try
            {
                trigger(name, text, data);
            }
            catch (Exception e)
            {
                Logger.Ins.Exception(name, e);
            }
        }
    }
}
