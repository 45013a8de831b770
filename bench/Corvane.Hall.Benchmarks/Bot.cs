using System.Diagnostics;
using Corvane.DemoServer;
using Google.Protobuf;
using quillnet;

namespace Corvane.Hall.Benchmarks;

/// <summary>
/// One player on the network library's <see cref="Client"/>: logs in, then bets on the dice one request at a time
/// until told to stop, checking that every answer is the one for its request and that the coins follow the payouts.
/// Everything runs on the network thread.
/// </summary>
internal sealed class Bot(string name, int port, LoadStats stats) : DefaultDispatcher
{
    private quillnet.Client? _client;
    private const long BetAmount = 10;

    private long _coins = -1;
    private long _lastRound;
    private bool _stopping;
    private int _sequence;

    public string Name => name;

    public long Coins => _coins;

    public bool Idle { get; private set; } = true;

    public void Start()
    {
        _client = new quillnet.Client(new quillnet.Client.Config
        {
            Host = "127.0.0.1", Port = port, AutoReconnectEnabled = false, KeepAliveInterval = 60000, Dispatcher = this,
        });
        _client.Start();
    }

    public void Stop() => _stopping = true;

    public void Close() => _client?.Stop();

    public override void OnOpen(Session session) =>
        Ask(session, new Request { Login = new Login { Name = name } }, response =>
        {
            if (response.Code != Code.Ok) stats.Mismatch($"{name} login: {response.Code}");
            // a new account comes with its token, which a later login of this name would need
            else if (response.Login.Token.Length != 32) stats.Mismatch($"{name} login without a token");
            _coins = response.Login.Coins;
            Bet(session);
        });

    private void Bet(Session session)
    {
        if (_stopping || _coins < BetAmount) return;
        var side = (_sequence++ & 1) == 0 ? DiceSide.Big : DiceSide.Small;
        Ask(session, new Request { DiceBet = new DiceBet { Side = side, Amount = BetAmount } }, response =>
        {
            var round = response.Dice;
            if (response.Code != Code.Ok || round == null)
            {
                stats.Mismatch($"{name} bet: {response.Code}");
            }
            else
            {
                var expected = _coins - BetAmount + round.Payout;
                var outcomeFits = round.Won == (round.Outcome == side) && round.Payout == (round.Won ? 2 * BetAmount : 0);
                if (round.Coins != expected || !outcomeFits || round.Round <= _lastRound) stats.Mismatch($"{name} round {round.Round}");
                _coins = round.Coins;
                _lastRound = round.Round;
                stats.Settled();
            }
            Bet(session);
        });
    }

    private void Ask(Session session, Request request, Action<Response> answered)
    {
        var watch = Stopwatch.StartNew();
        var calls = 0;
        Idle = false;
        stats.Sent();
        session.Request(request.ToByteArray(), result =>
        {
            if (++calls > 1)
            {
                stats.Duplicate();
                return;
            }
            Idle = true;
            stats.Answered(watch.Elapsed.TotalMilliseconds);
            if (result.Err != 0 || result.Data == null)
            {
                stats.Mismatch($"{name}: transport error {result.Err}");
                return;
            }
            answered(Response.Parser.ParseFrom(result.Data));
        });
    }

    public override void OnClose(Session session, SessionCloseReason reason)
    {
        if (!_stopping) stats.Mismatch($"{name} closed: {reason}");
    }

    public override void OnError(string msg) => stats.Mismatch($"{name}: {msg}");

    public override void OnPush(Session session, byte[] data) { }
}
