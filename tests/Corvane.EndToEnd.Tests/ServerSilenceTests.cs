using System.Diagnostics;

namespace Corvane.EndToEnd.Tests;

/// <summary>
/// A round in flight when the server stops answering: the demo server runs as a process of its own, which the test
/// suspends (SIGSTOP) after the bet, so the connection stays open but nothing comes back. The table must fail the
/// round when the request times out, take no bets while the connection is down, and take them again once the server
/// runs on (SIGCONT).
/// </summary>
[Collection(InProcessHall.Name)]
public sealed class ServerSilenceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-silence-").FullName;
    private Process? _server;

    [Fact]
    public void A_round_in_flight_when_the_server_stops_answering_fails_and_the_table_recovers()
    {
        var port = StartServer();
        using var hall = new SampleHall($"127.0.0.1:{port}");
        hall.StepUntil(() => hall.LuaTrue("require('hall.app').screen ~= nil and require('hall.net').state == 'online'"), "the login screen, online");
        hall.Click("login");
        hall.StepUntil(() => hall.LuaTrue("require('hall.app').lobby ~= nil and #require('hall.app').lobby.tiles == 2"), "the lobby");
        hall.Click("tile_dice");
        hall.StepUntil(() => hall.LuaTrue("require('hall.app').game ~= nil"), "the dice table");
        hall.WaitForButton("bet_big");

        Signal("STOP");
        hall.Click("bet_big");
        Assert.True(hall.LuaTrue("require('hall.app').game.busy"), "the round is in flight");
        // the request's timeout (8 s) ends it; meanwhile the lost keep-alive may already have told the table
        hall.StepUntil(() => hall.LuaTrue("not require('hall.app').game.busy"), "the round failed", maxFrames: 20000);
        var shown = (string)hall.Lua("require('hall.app').game.result.Content")!;
        Assert.Contains("服务器无响应 The server did not answer", shown);
        Assert.Null(hall.Lua("require('hall.app').game.lastRound"));
        hall.StepUntil(() => hall.LuaTrue("require('hall.net').state == 'reconnecting'"), "the lost connection noticed", maxFrames: 20000);
        Assert.True(hall.LuaTrue("not require('hall.ui').find(require('hall.app').game.screen, 'bet_big').enabled"), "no bets while the connection is down");

        Signal("CONT");
        hall.StepUntil(() => hall.LuaTrue("require('hall.net').state == 'online' and require('hall.app').player ~= nil"), "online again", maxFrames: 20000);
        hall.WaitForButton("bet_big");
        hall.Click("bet_big");
        hall.StepUntil(() => hall.LuaTrue("require('hall.app').game.lastRound ~= nil"), "a round settled after the recovery", maxFrames: 20000);
    }

    private int StartServer()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        var port = Ports.Free();
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "corvane.dll"), "serve", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", Path.Combine(_folder, "demo.db") })
            start.ArgumentList.Add(argument);
        _server = Process.Start(start)!;
        var serving = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        Assert.True(serving?.StartsWith("serving on", StringComparison.Ordinal) == true, "corvane serve starts: " + serving);
        return port;
    }

    private void Signal(string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, _server!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            Signal("CONT");
            _server.Kill(entireProcessTree: true);
            _server.WaitForExit();
        }
        _server?.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
