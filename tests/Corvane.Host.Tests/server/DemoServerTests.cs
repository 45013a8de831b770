/*
 * Plays against the demo game server over loopback sockets, with ServerFixture holding the server
 * and its store and DemoClient acting as a player. A typical test logs in, sends requests and
 * compares both the answers and the stored balances. Where money is at stake, AllCoins is taken
 * before and after, because a bet may only move coins between the player and the house. Dice draws
 * can be scripted through Sequence, which fixes the outcome in advance; the card round is random,
 * so its expected balance is worked out from the hands dealt. The tests of card points and dealing
 * call Rules directly, without a server.
 */
using System.Net;
using System.Net.Sockets;
using Corvane.DemoServer;
using CsCheck;
using Google.Protobuf;

namespace Corvane.Host.Tests.Server;

public sealed class DemoServerTests
{
    // next(6) answering 0, 1, 2 rolls 1, 2, 3: small. Every later draw repeats the last value.
    private static Func<int, int> Sequence(params int[] values)
    {
        // The counter is captured by the returned function, so the draws run on across rounds
        // instead of starting over.
        var i = 0;
        // The outer Min caps the result at max - 1, so it stays a legal draw: a scripted 5 with a
        // max of 2 gives 1.
        return max => Math.Min(values[Math.Min(i++, values.Length - 1)], max - 1);
    }

    [Fact]
    public void A_settled_dice_round_pays_out_pushes_its_result_and_keeps_every_coin()
    {
        using var server = new ServerFixture(Sequence(0, 1, 2));
        using var player = DemoClient.Connect(server.Port);
        // Taken before the login, so the final comparison also requires that the player's starting
        // coins come out of coins already in the store.
        var total = server.AllCoins();

        var login = player.Login("小明");
        var games = player.Ask(new Request { Games = new GameListQuery() });
        var round = player.BetDice(DiceSide.Small, 100);

        Assert.Equal(Code.Ok, login.Code);
        Assert.Equal(Store.StartingCoins, login.Login.Coins);
        Assert.Equal(["dice", "cards"], games.Games.Games.Select(game => game.Id));
        Assert.Equal(Code.Ok, round.Code);
        Assert.Equal([1, 2, 3], round.Dice.Dice);
        Assert.True(round.Dice.Won);
        // 1 + 2 + 3 = 6 is small, and a win pays the stake once over: 1000 + 100.
        Assert.Equal(1100, round.Dice.Coins);
        Assert.Equal(1100, server.CoinsOf("小明"));
        // The order of these two reads matters: NextPush drops pushes of other kinds on its way,
        // so asking for Coins first would lose a Round push queued ahead of it.
        Assert.Equal(round.Dice.Round, player.NextPush(Push.BodyOneofCase.Round).Round.Round);
        var coins = player.NextPush(Push.BodyOneofCase.Coins).Coins;
        Assert.Equal((1100, 100), (coins.Coins, coins.Delta));
        Assert.Equal(total, server.AllCoins());
    }

    /// <summary>
    /// Draws are one less than the dice they roll. The triple 3, 3, 3 rolls 4 + 4 + 4 = 12, which
    /// would be big by its total, yet the bet on big loses.
    /// </summary>
    [Theory]
    // a triple loses both sides
    [InlineData(new[] { 3, 3, 3 }, DiceSide.Big, false, 900)]
    // 6 + 6 + 5 = 17 is big
    [InlineData(new[] { 5, 5, 4 }, DiceSide.Big, true, 1100)]
    // 4 + 4 + 3 = 11 is the smallest big total
    [InlineData(new[] { 3, 3, 2 }, DiceSide.Small, false, 900)]
    public void Dice_rounds_settle_by_the_total(int[] draws, DiceSide side, bool won, long coins)
    {
        using var server = new ServerFixture(Sequence(draws));
        using var player = DemoClient.Connect(server.Port);
        player.Login("p");

        var round = player.BetDice(side, 100);

        Assert.Equal((won, coins), (round.Dice.Won, round.Dice.Coins));
        Assert.Equal(coins, server.CoinsOf("p"));
    }

    [Fact]
    public void A_card_round_pays_by_points_and_is_kept_in_the_store()
    {
        using var server = new ServerFixture();
        using var player = DemoClient.Connect(server.Port);
        player.Login("cardplayer");
        var total = server.AllCoins();

        var round = player.Ask(new Request { CardsBet = new CardsBet { Amount = 50 } }).Cards;

        Assert.Equal(3, round.Player.Count);
        // The points are worked out again from the cards in the answer, so the hands shown and the
        // points paid on must agree.
        Assert.Equal(Rules.Points(round.Player), round.PlayerPoints);
        Assert.Equal(Rules.Points(round.House), round.HousePoints);
        // 50 staked on 1000 coins: a win gives 1050, a loss 950, and equal points return the
        // stake.
        var expected = round.PlayerPoints > round.HousePoints ? 1050 : round.PlayerPoints == round.HousePoints ? 1000 : 950;
        Assert.Equal(expected, round.Coins);
        Assert.Equal(expected, server.CoinsOf("cardplayer"));
        Assert.Equal(total, server.AllCoins());
    }

    /// <summary>
    /// Ranks 11 to 13 count 10 each, and only the last digit of the sum is kept: 16 gives 6, 27
    /// gives 7.
    /// </summary>
    [Theory]
    // ace, five, king: 1 + 5 + 10
    [InlineData(new[] { 1, 5, 13 }, 6)]
    // three tens make a round 30, which is 0 points
    [InlineData(new[] { 10, 11, 12 }, 0)]
    // 9 + 9 + 9 = 27
    [InlineData(new[] { 9, 9, 9 }, 7)]
    public void Card_points_are_the_values_mod_10(int[] ranks, int points) =>
        Assert.Equal(points, Rules.Points(ranks.Select(rank => new Card { Rank = rank })));

    [Fact]
    public void Dealt_hands_are_six_different_cards()
    {
        // Uses the real random source, so the hands differ from run to run. Six distinct pairs of
        // rank and suit mean that both hands come from one deck without putting cards back.
        var (player, house) = Rules.DealCards(Rules.SecureNext);
        Assert.Equal(6, player.Concat(house).Select(card => (card.Rank, card.Suit)).Distinct().Count());
    }

    /// <summary>
    /// LoginTwice has no arm of its own in the switch below and falls to the default, as would any
    /// new member added without one.
    /// </summary>
    public enum Refusal { BetOverBalance, SecondLogin, BadName, NotLoggedIn, Malformed, NoBody, BetBelowMinimum, NoSide, ControlCharacters, LoginTwice }

    [Theory]
    [InlineData(Refusal.BetOverBalance, Code.InsufficientCoins)]
    [InlineData(Refusal.SecondLogin, Code.NameTaken)]
    [InlineData(Refusal.BadName, Code.BadName)]
    [InlineData(Refusal.NotLoggedIn, Code.NotLoggedIn)]
    [InlineData(Refusal.Malformed, Code.Malformed)]
    [InlineData(Refusal.NoBody, Code.Malformed)]
    [InlineData(Refusal.BetBelowMinimum, Code.BadBet)]
    [InlineData(Refusal.NoSide, Code.BadBet)]
    [InlineData(Refusal.ControlCharacters, Code.BadText)]
    [InlineData(Refusal.LoginTwice, Code.AlreadyLoggedIn)]
    public void Refused_requests_change_no_balance(Refusal refusal, Code code)
    {
        using var server = new ServerFixture();
        using var player = DemoClient.Connect(server.Port);
        using var other = DemoClient.Connect(server.Port);
        // Alice has to be online for most cases, and SecondLogin needs her name to be in use. The
        // total is taken after this, so it covers the refused request alone.
        if (refusal != Refusal.NotLoggedIn) player.Login("alice");
        var total = server.AllCoins();

        // AskRaw serves the two cases a typed Request cannot express. The bytes 0x08 0x00 are
        // valid protobuf, field 1 with the value 0, but leave the request without a body, and the
        // server answers that as Malformed too.
        var answer = refusal switch
        {
            Refusal.BetOverBalance => player.BetDice(DiceSide.Big, Store.StartingCoins + 1),
            Refusal.SecondLogin => other.Login("alice"),
            Refusal.BadName => other.Login("bad name!"),
            Refusal.NotLoggedIn => player.BetDice(DiceSide.Big, 10),
            // field 5 says length 0x7f, but the message ends
            Refusal.Malformed => Response.Parser.ParseFrom(player.AskRaw([0x2a, 0x7f, 0x01])),
            Refusal.NoBody => Response.Parser.ParseFrom(player.AskRaw([0x08, 0x00])),
            Refusal.BetBelowMinimum => player.BetDice(DiceSide.Big, 9),
            Refusal.NoSide => player.BetDice(DiceSide.Unset, 100),
            Refusal.ControlCharacters => player.Ask(new Request { Chat = new ChatSend { Subject = "lobby", Text = "hi\u0007" } }),
            _ => player.Login("alice2"),
        };

        Assert.Equal(code, answer.Code);
        Assert.NotEmpty(answer.Message);
        Assert.Equal(total, server.AllCoins());
        // A name that never logged in has no account, so its balance is null and not 0.
        Assert.Equal(refusal == Refusal.NotLoggedIn ? null : Store.StartingCoins, server.CoinsOf("alice"));
    }

    [Fact]
    public void A_chat_line_reaches_every_subscriber_of_its_subject()
    {
        using var server = new ServerFixture();
        using var speaker = DemoClient.Connect(server.Port);
        using var listener = DemoClient.Connect(server.Port);
        speaker.Login("speaker");
        listener.Login("listener");
        // Ask returns only once the server has answered, so the subscription is in place before
        // the speaker's line is sent.
        listener.Ask(new Request { Subscribe = new Subscribe { Subject = "lobby" } });

        var answer = speaker.Ask(new Request { Chat = new ChatSend { Subject = "lobby", Text = "大家好 😀" } });

        Assert.Equal(Code.Ok, answer.Code);
        var line = listener.NextPush(Push.BodyOneofCase.Chat).Chat;
        // The request carries no sender, so "speaker" must come from the login. The emoji lies
        // outside the 16-bit range and checks that such text survives the trip.
        Assert.Equal(("lobby", "speaker", "大家好 😀"), (line.Subject, line.From, line.Text));
    }

    [Fact]
    public async Task After_a_restart_a_player_logs_in_again_with_the_same_coins()
    {
        using var server = new ServerFixture(Sequence(0, 1, 2));
        var player = DemoClient.Connect(server.Port);
        var token = player.Login("bob").Login.Token;
        // The dice total 6, so the bet on small wins and bob holds 1200. That differs from the
        // starting 1000, so a newly made account could not pass for the old one.
        var coins = player.BetDice(DiceSide.Small, 200).Dice.Coins;

        server.Restart();
        // Waits until the old session is seen to close, so the second login cannot overlap with
        // the first.
        await player.Closed.WaitAsync(DemoClient.Deadline);
        using var again = DemoClient.Connect(server.Port);

        Assert.Equal(coins, again.Login("bob", token).Login.Coins);
    }

    [Fact]
    public void Fuzzed_requests_and_broken_streams_neither_crash_the_server_nor_move_coins()
    {
        using var server = new ServerFixture();
        using var player = DemoClient.Connect(server.Port);
        player.Login("fuzz");
        var total = server.AllCoins();

        // These bytes travel in well-formed frames and so reach the request parser. The player is
        // logged in, which lets a lucky array act as a real bet, and AskRaw fails if an answer is
        // missing or carries an error number.
        Gen.Byte.Array[1, 64].Sample(bytes =>
        {
            var answer = Response.Parser.ParseFrom(player.AskRaw(bytes));
            // a fuzzed request may parse into a bet; one that settles moves coins only between the player and the house
            return answer.Code != Code.Ok || answer.BodyCase is Response.BodyOneofCase.Dice or Response.BodyOneofCase.Cards
                or Response.BodyOneofCase.Games or Response.BodyOneofCase.Coins or Response.BodyOneofCase.None;
        }, iter: 300);
        // These bytes go out without framing and the socket closes right away, so the server meets
        // false lengths and frames that break off.
        Gen.Byte.Array[1, 200].Sample(bytes =>
        {
            using var raw = new Socket(SocketType.Stream, ProtocolType.Tcp);
            raw.Connect(new IPEndPoint(IPAddress.Loopback, server.Port));
            raw.Send(bytes);
        }, iter: 50);

        Assert.Equal(total, server.AllCoins());
        // A fresh connection and login show that the server still accepts players after the broken
        // streams.
        using var late = DemoClient.Connect(server.Port);
        Assert.Equal(Code.Ok, late.Login("late").Code);
    }
}
