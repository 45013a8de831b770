using System.Diagnostics;
using Corvane.DemoServer;

namespace Corvane.Host.Tests.Server;

/// <summary>What a crowd of connections may take from the server, with small bounds so that it shows quickly.</summary>
public sealed class ServerBoundsTests
{
    private static readonly ServerSettings Small = new()
    {
        MaxConnections = 50, LoginDeadlineMs = 500, IdleTimeoutMs = 800,
        PartialMessageBudgetBytes = 40 * 1024, SendBudgetBytes = 256 * 1024,
    };

    [Fact]
    public void Past_the_connection_cap_new_connections_are_closed_at_once_and_the_old_ones_are_served()
    {
        using var server = new ServerFixture(settings: Small with { LoginDeadlineMs = 60_000, IdleTimeoutMs = 60_000 });
        var players = Enumerable.Range(0, 50).Select(_ => DemoClient.Connect(server.Port)).ToList();
        try
        {
            Eventually.Holds(() => server.Server.Connections == 50);
            var refused = Enumerable.Range(0, 5).Select(_ => new RawPeer(server.Port)).ToList();

            Assert.All(refused, peer => Assert.True(peer.ClosedByServer()));
            Assert.Equal(Code.Ok, players[0].Login("first").Code);
            Assert.Equal(Code.NotLoggedIn, players[49].BetDice(DiceSide.Big, 10).Code);
            refused.ForEach(peer => peer.Dispose());
            players[1].Dispose();
            Eventually.Holds(() => server.Server.Connections == 49);
            using var late = DemoClient.Connect(server.Port);
            Assert.Equal(Code.Ok, late.Login("late").Code);
        }
        finally
        {
            players.ForEach(player => player.Dispose());
        }
    }

    [Fact]
    public void A_connection_that_does_not_log_in_in_time_is_closed_and_one_that_did_stays()
    {
        using var server = new ServerFixture(settings: Small with { IdleTimeoutMs = 60_000 });
        using var player = DemoClient.Connect(server.Port);
        player.Login("quick");
        var watch = Stopwatch.StartNew();
        using var silent = new RawPeer(server.Port);

        Assert.True(silent.ClosedByServer());
        Assert.InRange(watch.ElapsedMilliseconds, 400, 5000);
        Assert.Equal(Code.Ok, player.Ask(new Request { Balance = new BalanceQuery() }).Code);
    }

    [Fact]
    public void A_connection_that_sends_no_complete_message_is_closed_and_a_quiet_client_that_answers_pings_stays()
    {
        using var server = new ServerFixture(settings: Small);
        using var quiet = DemoClient.Connect(server.Port);
        quiet.Login("quiet");
        using var slow = new RawPeer(server.Port);
        slow.Send(new Request { Login = new Login { Name = "slow" } });
        // then a frame of 100 bytes, one byte at a time, never finished in time
        var watch = Stopwatch.StartNew();
        slow.Send(100, 0);
        var closed = false;
        for (var i = 0; i < 40 && !closed; i++)
        {
            Thread.Sleep(100);
            try { slow.Send(1); } catch (System.Net.Sockets.SocketException) { closed = true; }
        }

        Assert.True(closed || slow.ClosedByServer());
        Assert.InRange(watch.ElapsedMilliseconds, 700, 5000);
        // the quiet client said nothing for longer than the idle timeout, but answered the server's ping
        Assert.Equal(Code.Ok, quiet.Ask(new Request { Balance = new BalanceQuery() }).Code);
    }

    [Fact]
    public void Partial_messages_past_the_server_budget_close_the_session_that_passes_it()
    {
        using var server = new ServerFixture(settings: Small with { LoginDeadlineMs = 60_000, IdleTimeoutMs = 60_000 });
        // four full packages of a message of 255 each: 16 KiB held per connection, and 40 KiB for all
        byte[] holding = [.. Enumerable.Range(0, 4).SelectMany(i => (byte[])[0x00, 0x10, (byte)(255 - i), .. new byte[4095]])];
        var first = new RawPeer(server.Port);
        var second = new RawPeer(server.Port);
        first.Send(holding);
        second.Send(holding);
        Eventually.Holds(() => server.Server.PartialMessageBytes == 2 * 4 * 4096);
        using var third = new RawPeer(server.Port);

        third.Send(holding);

        Assert.True(third.ClosedByServer());
        Assert.True(server.Server.PartialMessageBytes <= Small.PartialMessageBudgetBytes);
        Eventually.Holds(() => server.Server.Connections == 2);
        first.Dispose();
        second.Dispose();
        Eventually.Holds(() => server.Server.PartialMessageBytes == 0);
    }

    [Fact]
    public async Task Chat_skips_subscribers_that_do_not_read_and_the_queues_stay_within_the_send_budget()
    {
        using var server = new ServerFixture(settings: Small with { LoginDeadlineMs = 60_000, IdleTimeoutMs = 60_000 });
        var deaf = Enumerable.Range(0, 5).Select(i =>
        {
            var peer = new RawPeer(server.Port, receiveBufferBytes: 4096);
            peer.Send([.. peer.RequestFrame(new Request { Login = new Login { Name = "deaf" + i } }),
                .. peer.RequestFrame(new Request { Subscribe = new Subscribe { Subject = "lobby" } })]);
            return peer;
        }).ToList();
        using var listener = DemoClient.Connect(server.Port);
        listener.Login("listener");
        listener.Ask(new Request { Subscribe = new Subscribe { Subject = "lobby" } });
        using var speaker = DemoClient.Connect(server.Port);
        speaker.Login("speaker");
        Eventually.Holds(() => server.Server.Connections == 7);
        // enough lines to fill what the kernel buffers for each deaf connection several times over
        const int lines = 30_000;
        var chat = Enumerable.Range(0, lines)
            .Select(i => new Request { Chat = new ChatSend { Subject = "lobby", Text = $"{i} " + new string('x', 190) } }).ToList();
        var peak = 0L;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(() =>
        {
            while (!sampling.IsCancellationRequested) peak = Math.Max(peak, server.Server.QueuedSendBytes);
        });

        var codes = speaker.AskAll(chat);
        for (var i = 0; i < lines; i++)
            Assert.StartsWith($"{i} ", listener.NextPush(Push.BodyOneofCase.Chat).Chat.Text);
        sampling.Cancel();
        await sampler;

        Assert.All(codes, code => Assert.Equal(Code.Ok, code));
        // a queue over its share is skipped, so the budget is passed by at most one line per subscriber
        Assert.InRange(peak, Small.SendBudgetBytes / 7, Small.SendBudgetBytes + 7 * 400);
        Assert.Equal(7, server.Server.Connections);
        deaf.ForEach(peer => peer.Dispose());
    }

    [Fact]
    public void When_all_queues_pass_the_send_budget_the_largest_is_closed_as_a_slow_consumer()
    {
        using var server = new ServerFixture(settings: Small with { LoginDeadlineMs = 60_000, IdleTimeoutMs = 60_000 });
        using var honest = DemoClient.Connect(server.Port);
        honest.Login("honest");
        using var greedy = new RawPeer(server.Port, receiveBufferBytes: 4096);
        greedy.Send(new Request { Login = new Login { Name = "greedy" } });
        // answers to requests it never reads pile up on the server's side, past what the kernel buffers, for as long
        // as it takes the server (busy with other tests' sessions too) to take them in
        var games = greedy.RequestFrame(new Request { Games = new GameListQuery() });
        byte[] batch = [.. Enumerable.Range(0, 1000).SelectMany(_ => games)];
        greedy.Socket.SendTimeout = 2000;
        var sendingUntil = DateTime.UtcNow + DemoClient.Deadline;
        try
        {
            while (server.Server.Connections == 2 && DateTime.UtcNow < sendingUntil) greedy.Send(batch);
        }
        catch (System.Net.Sockets.SocketException)
        {
            // closed while it was still sending, or the server stopped taking requests in
        }

        Eventually.Holds(() => server.Server.Connections == 1, "the slow consumer should be closed");
        Assert.Equal(Code.Ok, honest.Ask(new Request { Balance = new BalanceQuery() }).Code);
        Eventually.Holds(() => server.Server.QueuedSendBytes == 0);
    }
}
