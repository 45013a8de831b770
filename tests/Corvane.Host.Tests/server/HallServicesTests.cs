/*
 * Checks services around the games by asking a fresh demo server as a client would and comparing
 * answers, pushes and the coins in the store. Tests that depend on time pass in a clock that
 * stands still until moved, so dates and timestamps can be compared exactly. The failure test
 * changes the database through a second connection while the server runs.
 */
using Corvane.DemoServer;
using Microsoft.Data.Sqlite;

namespace Corvane.Host.Tests.Server;

/// <summary>The daily refill, the online count, chat times, and a store that fails.</summary>
public sealed class HallServicesTests
{
    [Fact]
    public void The_refill_gives_1000_coins_from_the_house_once_a_day()
    {
        // One hour before midnight, so the single hour added below changes the date to 5 January.
        // The refill falls due by calendar day, not 24 hours after the last one.
        var time = new ManualTime(new DateTimeOffset(2027, 1, 4, 23, 0, 0, TimeSpan.Zero));
        using var server = new ServerFixture(clock: time);
        using var player = DemoClient.Connect(server.Port);
        player.Login("saver");
        var total = server.AllCoins();

        var first = player.Ask(new Request { Refill = new Refill() });
        var again = player.Ask(new Request { Refill = new Refill() });
        time.Advance(TimeSpan.FromHours(1));
        var nextDay = player.Ask(new Request { Refill = new Refill() });

        // The balance goes from 1000 to 2000, stays there on the refused second try, and reaches
        // 3000 the next day.
        Assert.Equal((Code.Ok, 2000L), (first.Code, first.Coins.Coins_));
        Assert.Equal(Code.RefillNotDue, again.Code);
        Assert.NotEmpty(again.Message);
        Assert.Equal((Code.Ok, 3000L), (nextDay.Code, nextDay.Coins.Coins_));
        Assert.Equal(3000, server.CoinsOf("saver"));
        Assert.Equal(total, server.AllCoins());
        // This push belongs to the first refill: new balance 2000, change 1000.
        var pushed = player.NextPush(Push.BodyOneofCase.Coins).Coins;
        Assert.Equal((2000L, 1000L), (pushed.Coins, pushed.Delta));
    }

    [Fact]
    public void The_lobby_hears_the_number_of_players_online_and_the_game_list_tells_it()
    {
        using var server = new ServerFixture();
        using var watcher = DemoClient.Connect(server.Port);
        watcher.Login("watcher");
        watcher.Ask(new Request { Subscribe = new Subscribe { Subject = "lobby" } });

        // Not a using declaration, because the disconnect in the middle of the test is what must
        // trigger the second push.
        var player = DemoClient.Connect(server.Port);
        player.Login("player");
        // The watcher counts itself, hence 2 with the player and 1 after it leaves.
        Assert.Equal(2, watcher.NextPush(Push.BodyOneofCase.Online).Online.Players);
        Assert.Equal(2, watcher.Ask(new Request { Games = new GameListQuery() }).Games.PlayersOnline);
        player.Dispose();

        Assert.Equal(1, watcher.NextPush(Push.BodyOneofCase.Online).Online.Players);
    }

    [Fact]
    public void A_chat_line_carries_the_server_time()
    {
        var time = new ManualTime(new DateTimeOffset(2027, 1, 4, 12, 30, 0, TimeSpan.Zero));
        using var server = new ServerFixture(clock: time);
        using var speaker = DemoClient.Connect(server.Port);
        speaker.Login("speaker");
        // The speaker has to subscribe as well, since it reads its own line back as a push.
        speaker.Ask(new Request { Subscribe = new Subscribe { Subject = "lobby" } });

        speaker.Ask(new Request { Chat = new ChatSend { Subject = "lobby", Text = "hi" } });

        Assert.Equal(time.GetUtcNow().ToUnixTimeMilliseconds(), speaker.NextPush(Push.BodyOneofCase.Chat).Chat.TimeMs);
    }

    [Fact]
    public void A_round_the_store_cannot_record_is_answered_with_its_own_code_and_moves_no_coin()
    {
        using var server = new ServerFixture();
        using var player = DemoClient.Connect(server.Port);
        player.Login("unlucky");
        var total = server.AllCoins();
        // the last write of a round fails as a full disk would, after the coins moved inside the transaction
        using (var connection = new SqliteConnection($"Data Source={server.Database};Pooling=False"))
        {
            connection.Open();
            using var trigger = connection.CreateCommand();
            // A trigger is part of the database schema, so it also applies to inserts made by the
            // server's own connection. ABORT undoes only the failing statement; the coin moves
            // before it disappear only if the server rolls the whole transaction back, which the
            // balance checks below prove.
            trigger.CommandText = "CREATE TRIGGER full_disk BEFORE INSERT ON rounds BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END";
            trigger.ExecuteNonQuery();
        }

        var answer = player.BetDice(DiceSide.Big, 100);

        Assert.Equal(Code.StoreFailed, answer.Code);
        Assert.Equal("the server could not record the round", answer.Message);
        Assert.Equal(Store.StartingCoins, server.CoinsOf("unlucky"));
        Assert.Equal(total, server.AllCoins());
        Assert.Equal(0, GameServer.OnNetworkThread(() => server.Server.Store.RoundCount()));
    }
}
