/*
 * Answers each client request and keeps the tables of open sessions, logged-in names and chat
 * subscribers that those answers depend on. OnRequest parses the bytes, Handle routes them to one
 * method per request kind, and the Result that comes back goes to the callback. A session must be
 * tracked before it starts; a login then stores the player's name in its UserData, which later
 * requests read as proof of who is asking. OnClose undoes all of this for one session. The tables
 * have no locks, so they may be touched on the network thread only.
 */
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using quillnet;

namespace Corvane.DemoServer;

/// <summary>
/// The server's dispatcher and its state on the network thread: who is logged in on which session, which sessions
/// hear which chat subject, and the two games. Every request is a <see cref="Request"/> answered by one
/// <see cref="Response"/> (transport error 0; the outcome is its <see cref="Response.Code"/>).
/// </summary>
/// <param name="sendBudget">What all sessions may hold queued for sending; a chat line skips a subscriber over its share.</param>
/// <param name="clock">Chat times and the refill's day.</param>
/// <param name="left">Called on the network thread for every session that closed.</param>
internal sealed partial class Hall(Store store, Func<int, int> random, ByteBudget sendBudget, TimeProvider clock, Action<Session> left)
    : DefaultDispatcher
{
    public const long MinBet = 10;
    /// <summary>
    /// SendOnlineCount pushes the player count to subscribers of this subject, so a client has to
    /// subscribe to it to hear the count.
    /// </summary>
    public const string Lobby = "lobby";
    private const int MaxNameLength = 16;
    private const int MaxChatLength = 200;
    /// <summary>
    /// Both BadSubject messages spell out 32 by hand; change them together with this limit.
    /// </summary>
    private const int MaxSubjectLength = 32;

    /// <summary>
    /// Shared by all requests as a template: GameList clones it before setting the player count, so
    /// this instance stays unchanged.
    /// </summary>
    private static readonly GameList Games = new()
    {
        Games =
        {
            new GameInfo { Id = "dice", Title = "骰宝 Dice", MinBet = MinBet },
            new GameInfo { Id = "cards", Title = "三张牌 Three Cards", MinBet = MinBet },
        },
    };

    // Every open session, with the loop's clock reading when it was accepted.
    private readonly Dictionary<Session, long> _sessions = [];
    /// <summary>
    /// Logged-in name to the session that holds it, which limits a name to one connection at a
    /// time. The comparison is ordinal, so names differing only in case are separate keys.
    /// </summary>
    private readonly Dictionary<string, Session> _online = new(StringComparer.Ordinal);
    /// <summary>
    /// Subject to its subscribers. A set is created by the first Subscribe and stays, possibly
    /// empty, when its sessions close.
    /// </summary>
    private readonly Dictionary<string, HashSet<Session>> _subjects = new(StringComparer.Ordinal);

    public Store Store => store;

    /// <summary>
    /// Adding the same session twice throws. OnClose ignores a session that was not added here, so
    /// its place in the server's connection count would not be given back.
    /// </summary>
    public void Track(Session session, long acceptedMs) => _sessions.Add(session, acceptedMs);

    /// <summary>Every open session and when it was accepted.</summary>
    public IReadOnlyDictionary<Session, long> Sessions => _sessions;

    public static bool IsLoggedIn(Session session) => session.UserData is string;

    public void CloseAll()
    {
        // Walks a copy of the keys, because OnClose removes entries from the same dictionary.
        foreach (var session in _sessions.Keys.ToList())
            session.Close(SessionCloseReason.Stop);
        _sessions.Clear();
        _online.Clear();
        _subjects.Clear();
    }

    public override void OnOpen(Session session) { }

    public override void OnPush(Session session, byte[] data) { }

    public override void OnError(string msg) { }

    public override void OnClose(Session session, SessionCloseReason reason)
    {
        // Removal doubles as the guard against a repeated close: the second call finds no entry
        // and returns, so the connection is counted down once.
        if (!_sessions.Remove(session)) return;
        left(session);
        // The name is freed only if it still maps to this very session, so a closing session
        // cannot log out another one.
        if (session.UserData is string name && _online.TryGetValue(name, out var owner) && owner == session)
        {
            _online.Remove(name);
            OnlineChanged();
        }
        foreach (var subscribers in _subjects.Values)
            subscribers.Remove(session);
        // With nobody left, hand the memory the crowd needed back to the system rather than keep it for the next one.
        if (_sessions.Count == 0) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    public override void OnRequest(Session session, byte[] data, Action<Result> cb)
    {
        Request request;
        try
        {
            request = Request.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException)
        {
            cb(Answer(Code.Malformed, "the request does not parse"));
            return;
        }
        Result answer;
        try
        {
            // A handler reports refusals as an answer, not an exception; of what it throws, only a
            // SqliteException is turned into an answer here.
            answer = Handle(session, request);
        }
        catch (SqliteException e)
        {
            // The transaction rolled back as it was disposed: nothing of the request was applied.
            Logger.Ins.Exception("Store", e);
            answer = Answer(Code.StoreFailed, request.BodyCase is Request.BodyOneofCase.DiceBet or Request.BodyOneofCase.CardsBet
                ? "the server could not record the round" : "the server could not reach its store");
        }
        // Outside the try, so the catch above covers the handling of the request and not the
        // sending of its answer.
        cb(answer);
    }

    private Result Handle(Session session, Request request)
    {
        if (request.BodyCase == Request.BodyOneofCase.None) return Answer(Code.Malformed, "the request has no body");
        if (request.BodyCase == Request.BodyOneofCase.Login) return Login(session, request.Login.Name, request.Login.Token);
        if (request.BodyCase == Request.BodyOneofCase.Games) return GameList();
        // Login and the game list are served above this check; every request below it needs a name
        // and takes it from the session, never from the request.
        if (session.UserData is not string player) return Answer(Code.NotLoggedIn, "log in first");
        return request.BodyCase switch
        {
            Request.BodyOneofCase.Subscribe => Subscribe(session, request.Subscribe.Subject),
            Request.BodyOneofCase.Chat => Chat(player, request.Chat),
            Request.BodyOneofCase.DiceBet => Dice(session, player, request.DiceBet),
            Request.BodyOneofCase.CardsBet => Cards(session, player, request.CardsBet),
            Request.BodyOneofCase.Balance => Answer(new Response { Coins = new Coins { Coins_ = store.Coins(player) ?? 0 } }),
            Request.BodyOneofCase.Refill => Refill(session, player),
            _ => Answer(Code.Malformed, "unknown request"),
        };
    }

    private Result Login(Session session, string name, string token)
    {
        if (session.UserData is string) return Answer(Code.AlreadyLoggedIn, "this connection is logged in already");
        if (!IsGoodName(name)) return Answer(Code.BadName, $"a name has 1 to {MaxNameLength} letters, digits or '_'");
        // Checked before the store is asked, so a name in use is refused whatever token came with
        // it.
        if (_online.ContainsKey(name)) return Answer(Code.NameTaken, $"'{name}' is logged in on another connection");
        var login = store.Login(name, token);
        switch (login.Outcome)
        {
            case LoginOutcome.TokenMissing: return Answer(Code.BadToken, $"'{name}' exists: log in with its token");
            case LoginOutcome.TokenWrong: return Answer(Code.BadToken, $"the token is not the one of '{name}'");
            case LoginOutcome.Confusable: return Answer(Code.NameConfusable, $"'{name}' reads like the name of another player");
        }
        // Reached only when the store accepted the login. If it refuses or throws, the session
        // stays logged out and the name stays free.
        session.UserData = name;
        _online[name] = session;
        OnlineChanged();
        return Answer(new Response { Login = new LoginOk { Name = name, Coins = login.Coins, Token = login.Token ?? "" } });
    }

    private Result GameList()
    {
        var list = Games.Clone();
        list.PlayersOnline = _online.Count;
        return Answer(new Response { Games = list });
    }

    private Result Refill(Session session, string player)
    {
        // The day is the UTC date, so a new refill falls due at midnight UTC; a null from the
        // store means today's was taken.
        if (store.Refill(player, DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime)) is not { } coins)
            return Answer(Code.RefillNotDue, "the daily refill was taken today");
        session.Push(new Push { Coins = new CoinsChanged { Coins = coins, Delta = Store.RefillCoins } }.ToByteArray(), null);
        return Answer(new Response { Coins = new Coins { Coins_ = coins } });
    }

    private Result Subscribe(Session session, string subject)
    {
        if (!IsGoodSubject(subject)) return Answer(Code.BadSubject, "a subject is 1 to 32 of a-z, 0-9 and '_'");
        if (!_subjects.TryGetValue(subject, out var subscribers)) _subjects[subject] = subscribers = [];
        // Subscribing twice changes nothing, as the set holds a session once.
        subscribers.Add(session);
        return Answer(new Response());
    }

    private Result Chat(string player, ChatSend chat)
    {
        if (!IsGoodSubject(chat.Subject)) return Answer(Code.BadSubject, "a subject is 1 to 32 of a-z, 0-9 and '_'");
        // Length counts UTF-16 units, so an emoji outside the basic plane uses two of the 200.
        if (chat.Text.Length is 0 or > MaxChatLength || chat.Text.Any(char.IsControl))
            return Answer(Code.BadText, $"a chat line has 1 to {MaxChatLength} characters and no control characters");
        // The sender need not be subscribed. With no set for the subject the line goes nowhere,
        // yet the answer is still a success.
        if (_subjects.TryGetValue(chat.Subject, out var subscribers))
        {
            var line = new ChatLine { Subject = chat.Subject, From = player, Text = chat.Text, TimeMs = clock.GetUtcNow().ToUnixTimeMilliseconds() };
            FanOut(subscribers, new Push { Chat = line }.ToByteArray());
        }
        return Answer(new Response());
    }

    private Result Dice(Session session, string player, DiceBet bet)
    {
        // A protobuf enum can carry a number with no defined name, hence the IsDefined check
        // beside Unset.
        if (bet.Side == DiceSide.Unset || !Enum.IsDefined(bet.Side) || bet.Amount < MinBet) return Answer(Code.BadBet, $"bet small or big, at least {MinBet}");
        var (dice, outcome) = Rules.RollDice(random);
        var won = outcome == bet.Side;
        // The payout includes the stake: a bet of 10 pays 20 when won, a change of +10, and 0 when
        // lost, a change of -10.
        var payout = won ? bet.Amount * 2 : 0;
        var settled = store.Settle("dice", player, bet.Amount, payout, $"{bet.Side} {string.Join(',', dice)}");
        // Null means the balance did not cover the bet; the roll is dropped and the player is not
        // told it.
        if (settled is not { } round) return Answer(Code.InsufficientCoins, "the bet is larger than the balance");
        Announce(session, "dice", round, won, payout, payout - bet.Amount);
        var result = new DiceRound { Round = round.Round, Outcome = outcome, Won = won, Payout = payout, Coins = round.Coins };
        result.Dice.AddRange(dice);
        return Answer(new Response { Dice = result });
    }

    private Result Cards(Session session, string player, CardsBet bet)
    {
        if (bet.Amount < MinBet) return Answer(Code.BadBet, $"bet at least {MinBet}");
        var (hand, house) = Rules.DealCards(random);
        int mine = Rules.Points(hand), theirs = Rules.Points(house);
        // A draw returns the stake: for a bet of 10, a win pays 20, a draw 10 and a loss 0, so the
        // balance changes by +10, 0 or -10. A draw is announced with Won false.
        var payout = mine > theirs ? bet.Amount * 2 : mine == theirs ? bet.Amount : 0;
        var settled = store.Settle("cards", player, bet.Amount, payout, $"{mine}:{theirs}");
        if (settled is not { } round) return Answer(Code.InsufficientCoins, "the bet is larger than the balance");
        Announce(session, "cards", round, mine > theirs, payout, payout - bet.Amount);
        var result = new CardsRound
        {
            Round = round.Round, PlayerPoints = mine, HousePoints = theirs, Won = mine > theirs, Draw = mine == theirs,
            Payout = payout, Coins = round.Coins,
        };
        result.Player.AddRange(hand);
        result.House.AddRange(house);
        return Answer(new Response { Cards = result });
    }

    // The round's result and the coin change also arrive as pushes, which is what a hall listening for them uses.
    private static void Announce(Session session, string game, (long Round, long Coins) round, bool won, long payout, long delta)
    {
        // Both pushes are handed to the session before the answer, since the callback runs only
        // after the handler returns.
        session.Push(new Push { Round = new RoundSettled { Game = game, Round = round.Round, Won = won, Payout = payout } }.ToByteArray(), null);
        session.Push(new Push { Coins = new CoinsChanged { Coins = round.Coins, Delta = delta } }.ToByteArray(), null);
    }

    /// <summary>
    /// Letters and digits of any script pass, not just ASCII; look-alike names are left to the
    /// store's Confusable outcome.
    /// </summary>
    private static bool IsGoodName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.All(c => char.IsLetterOrDigit(c) || c == '_');

    /// <summary>
    /// Only lower-case ASCII letters count, so "Lobby" is refused rather than becoming a second
    /// subject beside "lobby".
    /// </summary>
    private static bool IsGoodSubject(string subject) =>
        subject.Length is > 0 and <= MaxSubjectLength && subject.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_');

    private static Result Answer(Code code, string message) => Answer(new Response { Code = code, Message = message });

    private static Result Answer(Response response) => new(0, response.ToByteArray());
}
