/*
 * Drives a headless sample hall against a demo server in the same process, along three ways a game
 * module reaches a player: generated by the command-line tool, edited in a development run, and
 * downloaded from a content server. Each test starts its server first, since the hall is built
 * with the server's port, then logs in and steps the hall until a Lua expression holds. The tests
 * read build output and samples under the repository root, so the host must have been built in
 * Release beforehand. What they write themselves goes to a temporary folder.
 */
using System.Diagnostics;
using Corvane.DemoServer;

namespace Corvane.EndToEnd.Tests;

/// <summary>
/// The first module of docs/getting-started.md as a studio makes it: `corvane new module slots`, the hall packed
/// with it, its tile in the lobby, its table open and its request answered by the demo server.
/// </summary>
[Collection(InProcessHall.Name)]
public sealed class FirstModuleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder and a demo.db with no
    /// earlier players. The checks against Store.StartingCoins rely on that.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-first-module-").FullName;

    [Fact]
    public void A_new_module_appears_in_the_lobby_opens_and_talks_to_the_server()
    {
        var source = Path.Combine(_folder, "hall-source");
        // The module is generated inside a copy, which keeps the repository's own hall-source
        // unchanged.
        CopyFolder(Path.Combine(SampleHall.RepositoryRoot, "src", "host", "obj", "hall-source"), source);
        var (exit, output) = Corvane("new", "module", "slots", Path.Combine(source, "games", "slots"));
        Assert.True(exit == 0, output);
        Assert.Contains("made the module slots", output);

        // Port 0 lets the system pick a free port, read back through server.Port. Locals declared
        // with using are disposed in reverse order, so the hall closes before its server.
        using var server = GameServer.Start(0, Path.Combine(_folder, "demo.db"));
        using var hall = new SampleHall($"127.0.0.1:{server.Port}", source: source);
        LogIn(hall);
        hall.StepUntil(() => hall.LuaTrue("require('hall.app').lobby ~= nil and #require('hall.app').lobby.tiles == 3"), "the lobby with three tiles");
        hall.Click("tile_slots");
        hall.StepUntil(() => hall.LuaTrue("require('hall.app').game ~= nil"), "the slots table");
        hall.Click("ask");
        hall.StepUntil(() => hall.LuaTrue("require('hall.app').game.answers == 1"), "the server's answer");
        Assert.Equal($"金币 Coins: {Store.StartingCoins}", (string)hall.Lua("require('hall.app').game.answer.Content")!);
        hall.Click("back");
        hall.StepUntil(() => hall.LuaTrue("require('hall.app').game == nil"), "the lobby again");
    }

    [Fact]
    public void A_saved_change_of_the_dice_table_shows_on_the_open_table_in_a_development_run()
    {
        var dev = Path.Combine(_folder, "dev");
        CopyFolder(Path.Combine(SampleHall.RepositoryRoot, "samples", "hall", "hall", "hall_lua"), Path.Combine(dev, "_Hall", "HallLua"));
        CopyFolder(Path.Combine(SampleHall.RepositoryRoot, "samples", "games", "dice", "dice_lua"), Path.Combine(dev, "_Game", "dice", "Script"));
        using var server = GameServer.Start(0, Path.Combine(_folder, "demo.db"));
        using var hall = new SampleHall($"127.0.0.1:{server.Port}", development: dev);
        LogIn(hall);
        hall.Click("tile_dice");
        hall.StepUntil(() => hall.LuaTrue("require('hall.app').game ~= nil"), "the dice table");
        // Kept for the reference comparison at the end, which expects the reload to have put
        // another game object in place.
        var before = hall.Lua("require('hall.app').game");
        var script = Path.Combine(dev, "_Game", "dice", "Script", "dice", "game.lua");
        // Replace returns the text unchanged when the phrase is missing, so if the sample's
        // wording changes, the wait below can't be met.
        File.WriteAllText(script, File.ReadAllText(script).Replace("请下注 Place your bet", "请下注 Bet now", StringComparison.Ordinal));

        hall.StepUntil(() => hall.LuaTrue("require('hall.app').game.result.Content == '请下注 Bet now'"), "the new text on the open table");

        Assert.NotSame(before, hall.Lua("require('hall.app').game"));
        Assert.True(hall.LuaTrue("require('hall.net').state == 'online'"), "the connection stays");
    }

    [Fact]
    public void The_hall_downloads_a_module_it_did_not_ship_with_from_the_content_server_and_plays_it()
    {
        // The hall is given only the game server's port; the content server listens one above it.
        var port = FreePortPair();
        using var server = GameServer.Start(port, Path.Combine(_folder, "demo.db"));
        var content = Path.Combine(SampleHall.RepositoryRoot, "src", "host", "bin", "Release", "net10.0", "content");
        Assert.True(ContentServer.TryStart(content, "127.0.0.1", port + 1, out var contentServer, out var error), error);
        // An out variable can't itself be declared with using, so this second local takes over the
        // disposal.
        using var serving = contentServer;
        using var hall = new SampleHall($"127.0.0.1:{port}");
        LogIn(hall);
        hall.StepUntil(() => hall.LuaTrue("require('hall.app').lobby ~= nil and #require('hall.app').lobby.tiles == 3"), "the lobby with the offered module");
        Assert.StartsWith("下载 Download · ", (string)hall.Lua("require('hall.app').lobby.tiles[3].line.Content")!);
        // Checked before the click, so that the manifest found at the end must have come from the
        // download.
        Assert.False(Directory.Exists(Path.Combine(hall.DataFolder, "wheel")), "the package did not ship it");

        hall.Click("tile_wheel");
        hall.StepUntil(() => hall.LuaTrue("require('hall.app').game ~= nil"), "the downloaded module's table", maxFrames: 6000);
        hall.Click("ask");
        hall.StepUntil(() => hall.LuaTrue("require('hall.app').game.answers == 1"), "the server's answer");

        Assert.True(File.Exists(Path.Combine(hall.DataFolder, "wheel", "wheelManifeast.ablist")));
        Assert.Equal($"金币 Coins: {Store.StartingCoins}", (string)hall.Lua("require('hall.app').game.answer.Content")!);
    }

    private static void LogIn(SampleHall hall)
    {
        // The login button is pressed only once the connection is online.
        hall.StepUntil(() => hall.LuaTrue("require('hall.net').state == 'online'"), "online", maxFrames: 6000);
        hall.Click("login");
    }

    // a port whose next one is free too, for the content server beside the game server
    private static int FreePortPair()
    {
        for (var i = 0; i < 20; i++)
        {
            using var first = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            first.Start();
            var port = ((System.Net.IPEndPoint)first.LocalEndpoint).Port;
            // Port 65535 has no successor: 65536 would make the second listener's constructor
            // throw ArgumentOutOfRangeException, which the catch below doesn't handle.
            if (port >= 65535) continue;
            try
            {
                using var second = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port + 1);
                second.Start();
                // Both listeners are closed on return, which frees the pair for the two servers to
                // bind.
                return port;
            }
            catch (System.Net.Sockets.SocketException)
            {
                // taken: try another pair
            }
        }
        throw new InvalidOperationException("no two free ports in a row");
    }

    private static (int Exit, string Output) Corvane(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(SampleHall.RepositoryRoot, "src", "host", "bin", "Release", "net10.0", "corvane.dll"));
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    /// <summary>
    /// Keeps the relative paths, so x/y.lua under the source lands at x/y.lua under the target.
    /// Empty folders are not carried over, and a file already at the target makes File.Copy throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        // A file still held open leaves the folder behind instead of failing the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
