using Corvane.DemoServer;
using Corvane.Engine;
using Google.Protobuf;
using quillnet;

namespace Corvane.EndToEnd.Tests;

/// <summary>
/// A scripted player plays the packed sample hall against the demo server: login, lobby, chat, a dice round, a card
/// round, and a server restart. One test, since a process has one network thread and the hall's connection tag.
/// </summary>
[Collection(InProcessHall.Name)]
public sealed class HallPlayTests : IDisposable
{
    private readonly string _database = Path.Combine(Path.GetTempPath(), "corvane-e2e-" + Guid.NewGuid().ToString("N") + ".db");
    private readonly string _data = Directory.CreateTempSubdirectory("corvane-e2e-data-").FullName;

    [Fact]
    public void A_player_logs_in_chats_plays_both_games_and_keeps_the_coins_over_a_server_restart()
    {
        // the hall starts before its server: it says it is connecting, not that a connection was lost
        var port = Ports.Free();
        var hall = new SampleHall($"127.0.0.1:{port}", _data);
        GameServer? server = null;
        try
        {
            hall.StepUntil(() => hall.LuaTrue("require('hall.app').screen ~= nil"), "the login screen");
            hall.Step(90);
            Assert.True(hall.LuaTrue("require('hall.net').state == 'connecting' and require('hall.app').bannerText == '正在连接服务器… Connecting'"),
                "the first connection is being made: " + hall.Lua("require('hall.app').bannerText"));
            server = StartServer(port);
            hall.StepUntil(() => hall.LuaTrue("require('hall.net').state == 'online' and require('hall.app').bannerText == nil"), "the login screen, online", maxFrames: 6000);
            var login = hall.Screenshot("login.png");
            AssertColour(login, 640, 500, 0xCC, 0x26, 0x2E, "the red login button");
            AssertSomewhere(login, 20, 20, 40, 40, c => c.B > c.R + 20 && c.B > 50 && c.R < 60, "the night sky of the painted backdrop");

            hall.Click("login");
            hall.StepUntil(() => hall.LuaTrue("require('hall.app').lobby ~= nil"), "the lobby");
            var name = (string)hall.Lua("require('hall.app').player.name")!;
            Assert.Equal(Store.StartingCoins, Convert.ToInt64(hall.Lua("require('hall.app').player.coins")));
            hall.StepUntil(() => hall.LuaTrue("#require('hall.app').lobby.tiles == 2"), "the game tiles");
            // the lobby music loops on the sound manager's music source, from the hall's sound bundle, at the kept volume
            var music = Main.Inst.Transform.Find("musicAudio")?.GetComponent<AudioSource>();
            Assert.True(music is { IsPlaying: true, Loop: true, Clip.Name: "lobby" }, "the lobby music plays");
            Assert.Equal(0.6f, music.Volume, 3);
            Assert.True(hall.LuaTrue("Corvane.ResourceManager.LoadAsset('sound', 'click') ~= nil and Corvane.ResourceManager.LoadAsset('sound', 'chat') ~= nil"),
                "the click and chat clips are in the sound bundle");

            // a second player in the lobby hears the first one's chat lines: a quick phrase, then a typed line
            using var watcher = Watcher.Connect(port);
            hall.Click("chat1");
            var line = watcher.NextChat();
            Assert.Equal((name, "大家好！"), (line.From, line.Text));
            hall.StepUntil(() => hall.LuaTrue($"require('hall.app').lobby.lastChat == '{name}: 大家好！'"), "the chat line in the hall's own lobby");
            hall.Click("chat_input");
            hall.StepUntil(() => hall.LuaTrue("require('hall.app').lobby.chatInput.IsFocused"), "the chat field focused by the press");
            hall.Click("emoji_smile");
            hall.StepUntil(() => hall.LuaTrue("require('hall.app').lobby.chatInput.Content == '[smile]'"), "the emoji tag in the field");
            hall.Click("chat_input");
            // the field's one Text shows typed Chinese through its Latin font's fallback
            Assert.True(hall.LuaTrue("require('hall.app').lobby.chatInput.TextComponent.Font.Fallback == Corvane.ResourceManager.LoadAsset('fonts', 'droidsansfallbackfull')"),
                "the chat field's font falls back to the Chinese font");
            hall.TypeAndEnter(" hi 你好");
            line = watcher.NextChat();
            Assert.Equal((name, "[smile] hi 你好"), (line.From, line.Text));
            hall.StepUntil(() => hall.LuaTrue($"require('hall.app').lobby.lastChat == '{name}: [smile] hi 你好'"), "the typed line in the lobby");
            Assert.True(hall.LuaTrue("require('hall.app').lobby.chatInput.Content == ''"), "the field is emptied once the line is sent");
            // the field keeps the focus after Enter: the next line goes straight in, and a 4-byte emoji reaches the log's line
            Assert.True(hall.LuaTrue("require('hall.app').lobby.chatInput.IsFocused"), "the field keeps the focus after Enter");
            hall.TypeAndEnter("again 😀");
            line = watcher.NextChat();
            Assert.Equal((name, "again 😀"), (line.From, line.Text));
            hall.StepUntil(() => hall.LuaTrue($"require('hall.app').lobby.lastChat == '{name}: again 😀'"), "the second line in a row");
            // Escape in the field leaves the field and nothing else; in the lobby it asks before quitting
            hall.Back();
            Assert.True(hall.LuaTrue("not require('hall.app').lobby.chatInput.IsFocused and require('hall.app').dialog == nil"),
                "Escape in the field only leaves the field");
            hall.Back();
            Assert.True(hall.LuaTrue("require('hall.app').dialog ~= nil"), "Escape in the lobby asks whether to quit");
            var quitDialog = hall.Screenshot("quit.png");
            AssertSomewhere(quitDialog, 440, 380, 180, 70, c => c.R > 150 && c.G < 80 && c.B < 80, "the dialog's red Quit button");
            hall.Back();
            Assert.True(hall.LuaTrue("require('hall.app').dialog == nil"), "Escape again keeps the hall open");
            Assert.False(hall.App.World.Application.QuitRequested);

            var lobby = hall.Screenshot("lobby.png");
            AssertColour(lobby, 80, 420, 0xCC, 0x26, 0x2E, "the dice tile");
            AssertColour(lobby, 470, 420, 0x29, 0x66, 0xCC, "the cards tile");
            AssertSomewhere(lobby, 20, 13, 64, 64, c => c.R > 200 && c.G > 150 && c.B > 110 && c.R > c.B + 40, "the avatar's face");
            AssertColour(lobby, 1240, 300, 0x18, 0x25, 0x3F, "the chat panel");
            AssertSomewhere(lobby, 850, 120, 120, 40, c => c.R > 200 && c.G > 150 && c.B < 90, "the chat title's gold text");
            AssertSomewhere(lobby, 60, 330, 320, 40, c => c.R > 230 && c.G > 230 && c.B > 230, "the dice tile's white title");
            // the typed line's [smile] drawn from the emoji atlas: its yellow face, right of the gold name
            AssertSomewhere(lobby, 845, 280, 390, 40, c => c.R > 240 && c.G > 212 && c.B > 60 && c.B < 110, "the smile emoji of the typed chat line, below the welcome and the phrase");

            // the window resized: every screen scales to fit it, with bars at another aspect ratio
            foreach (var (width, height) in new[] { (960, 540), (1920, 1080) })
            {
                hall.Resize(width, height);
                var scaled = hall.Screenshot($"lobby-{width}x{height}.png");
                var k = width / 1280.0;
                Assert.Equal((width, height), (scaled.Width, scaled.Height));
                AssertColour(scaled, (int)(80 * k), (int)(420 * k), 0xCC, 0x26, 0x2E, $"the dice tile at {width} x {height}");
                AssertColour(scaled, (int)(470 * k), (int)(420 * k), 0x29, 0x66, 0xCC, $"the cards tile at {width} x {height}");
                AssertColour(scaled, (int)(1200 * k), (int)(545 * k), 0xCC, 0x26, 0x2E, $"the send button at {width} x {height}");
                // the welcome line's [smile] stays a picture, though the scaled line no longer starts on a whole pixel by itself
                AssertSomewhere(scaled, (int)(845 * k), (int)(186 * k), (int)(300 * k), (int)(30 * k),
                    c => c.R > 240 && c.G > 212 && c.B > 60 && c.B < 110, $"the welcome line's smile emoji at {width} x {height}");
            }
            hall.Resize(1280, 1024);
            var boxed = hall.Screenshot("lobby-1280x1024.png");
            AssertColour(boxed, 80, 420 + 152, 0xCC, 0x26, 0x2E, "the dice tile, letterboxed");
            AssertSomewhere(boxed, 0, 0, 1280, 140, c => c.R < 24 && c.G < 24 && c.B < 24, "the bar above the letterboxed hall");
            hall.Resize(SampleHall.Width, SampleHall.Height);
            hall.Click("tile_dice"); // a click still lands where the tile is drawn after the resizes
            hall.StepUntil(() => hall.LuaTrue("require('hall.app').game ~= nil"), "the dice table after the resizes");
            hall.Click("back");
            hall.StepUntil(() => hall.LuaTrue("require('hall.app').game == nil"), "back in the lobby after the resizes");

            // 30 more lines: the log follows them to the newest; the wheel and a drag scroll it back up, and a line that
            // comes meanwhile leaves it where the player put it
            hall.Lua("(function() for i = 1, 30 do require('hall.app').lobby.addLine({ from = 'p' .. i, text = 'line ' .. i, time_ms = 0 }) end end)() or true");
            hall.Step(3);
            Assert.True(hall.LuaTrue("require('hall.app').lobby.chat.atEnd()"), "the log follows the new lines");
            hall.Wheel("chat_log", 5);
            var wheeled = Convert.ToDouble(hall.Lua("require('hall.app').lobby.chat.scroll.VerticalNormalizedPosition"));
            Assert.True(wheeled > 0.05, $"the wheel scrolled the log up, to {wheeled}");
            hall.Drag("chat_log", 0, -120);
            var dragged = Convert.ToDouble(hall.Lua("require('hall.app').lobby.chat.scroll.VerticalNormalizedPosition"));
            Assert.True(dragged > wheeled, $"dragging down showed older lines: {wheeled} to {dragged}");
            hall.Lua("require('hall.app').lobby.addLine({ from = 'late', text = 'one more', time_ms = 0 }) or true");
            hall.Step(3);
            Assert.False(hall.LuaTrue("require('hall.app').lobby.chat.atEnd()"), "scrolled up, the log stays");
            // a volume step, and a press on a slider, are kept enciphered in the user folder
            hall.Click("music_up");
            var settings = Path.Combine(hall.UserFolder, "settings.dat");
            hall.StepUntil(() => File.Exists(settings), "the settings file");
            Assert.DoesNotContain("music", File.ReadAllText(settings));
            hall.StepUntil(() => Util.LoadFileByXXTea(settings).Contains("\"music\":0.7"), "music at 0.7 in the file");
            Assert.Equal(0.7f, music.Volume, 3);
            hall.PressAt("effects_slider", 0.25f);
            hall.StepUntil(() => hall.LuaTrue("math.abs(require('hall.settings').effects - 0.25) < 0.04"), "the effects volume set by the slider");
            hall.StepUntil(() => Util.LoadFileByXXTea(settings).Contains("\"effects\":0.2"), "the slider's volume in the file");

            // full screen by F11 and by the settings' switch, each kept; mute silences the music and keeps its volume
            hall.Tap(Key.F11);
            hall.StepUntil(() => hall.FullScreen, "full screen by F11");
            hall.Click("fullscreen");
            hall.StepUntil(() => !hall.FullScreen, "back to a window by the switch");
            hall.Click("mute");
            hall.StepUntil(() => music.Volume == 0, "the music muted");
            Assert.True(hall.LuaTrue("require('hall.settings').muted and require('hall.settings').music == 0.7"), "mute keeps the volume");
            hall.StepUntil(() => Util.LoadFileByXXTea(settings).Contains("\"muted\":true"), "mute kept in the file");
            hall.Click("mute");
            hall.StepUntil(() => Math.Abs(music.Volume - 0.7f) < 0.001f, "the music back at its volume");

            hall.Click("tile_dice");
            hall.StepUntil(() => hall.LuaTrue("require('hall.app').game ~= nil"), "the dice table");
            AssertColour(hall.Screenshot("dice.png"), 60, 400, 0x59, 0x0F, 0x14, "the dice room's red");
            // the module's sound bundle came with it, and its clips are found where the sound manager looks
            Assert.True(hall.LuaTrue("Corvane.ResourceManager.LoadAsset('sound', 'dice_shake') ~= nil"), "the dice module's clip dice_shake");
            hall.Click("bet_big");
            hall.StepUntil(() => hall.LuaTrue("require('hall.app').game.lastRound ~= nil"), "the settled dice round");
            var afterDice = Convert.ToInt64(hall.Lua("require('hall.app').player.coins"));
            Assert.Equal(Convert.ToInt64(hall.Lua("require('hall.app').game.lastRound.coins")), afterDice);
            Assert.Equal(afterDice, CoinsInStore(server, name));
            Assert.Contains(afterDice, new[] { Store.StartingCoins - 100, Store.StartingCoins + 100 });

            hall.Click("back");
            hall.StepUntil(() => hall.LuaTrue("require('hall.app').game == nil"), "back in the lobby");
            hall.Click("tile_cards");
            hall.StepUntil(() => hall.LuaTrue("require('hall.app').game ~= nil"), "the cards table");
            Assert.True(hall.LuaTrue("Corvane.ResourceManager.LoadAsset('sound', 'card_flip') ~= nil"), "the cards module's clip card_flip");
            Assert.False(hall.LuaTrue("Corvane.ResourceManager.LoadAsset('sound', 'dice_shake') ~= nil"), "the dice module's clips left with it");
            hall.Click("deal");
            hall.StepUntil(() => hall.LuaTrue("require('hall.app').game.lastRound ~= nil"), "the settled card round");
            // the round is settled; the cards are dealt and turned over after it, and the deal button comes back then
            hall.WaitForButton("deal");
            var cards = hall.Screenshot("cards.png");
            AssertColour(cards, 440, 292, 0xFA, 0xF7, 0xED, "a card face turned over");
            AssertColour(cards, 60, 400, 0x0F, 0x24, 0x52, "the cards room's blue");
            var afterCards = Convert.ToInt64(hall.Lua("require('hall.app').player.coins"));
            Assert.Equal(afterCards, CoinsInStore(server, name));
            // the back key leaves a game as its back button does
            hall.Back();
            hall.StepUntil(() => hall.LuaTrue("require('hall.app').game == nil"), "back in the lobby after cards, by the back key");
            Assert.False(hall.App.World.Application.QuitRequested);

            // the server restarts: the hall shows it is reconnecting, then comes back with the same coins
            server.Dispose();
            server = StartServer(port);
            hall.StepUntil(() => hall.LuaTrue("require('hall.net').state == 'reconnecting'"), "the reconnecting banner");
            hall.StepUntil(() => hall.LuaTrue("require('hall.net').state == 'online'"), "online again", maxFrames: 6000);
            hall.StepUntil(() => hall.LuaTrue($"require('hall.app').lobby ~= nil and require('hall.app').player.coins == {afterCards}"), "the lobby with the same coins");
            Assert.Equal(afterCards, CoinsInStore(server, name));

            // at 0 coins the lobby offers the daily refill, once a day: the store is set to 0 while the server is down
            Assert.False(hall.LuaTrue("require('hall.app').lobby.refill.obj.ActiveSelf"), "no refill offered with coins to bet");
            server.Dispose();
            SetCoinsInStore(name, 0);
            server = StartServer(port);
            hall.StepUntil(() => hall.LuaTrue("require('hall.app').player.coins == 0 and require('hall.app').lobby.refill.obj.ActiveSelf"),
                "the refill offered at 0 coins", maxFrames: 6000);
            hall.Click("refill");
            hall.StepUntil(() => hall.LuaTrue("require('hall.app').player.coins == 1000"), "the refill's 1,000 coins");
            Assert.Equal(1000, CoinsInStore(server, name));
            Assert.False(hall.LuaTrue("require('hall.app').lobby.refill.obj.ActiveSelf"), "no refill offered once the coins are back");
            hall.Lua("require('hall.net').request('refill', {}, function(r) refillAgain = r.code end) or true");
            hall.StepUntil(() => hall.LuaTrue("refillAgain == 'REFILL_NOT_DUE'"), "a second refill the same day refused");
            afterCards = 1000;

            // every frame drawn on the way (login, lobby, both tables, the reconnection) has the first rasteriser's pixels
            var (frames, difference) = hall.ReferenceCheck;
            Assert.True(difference.Length == 0, difference);
            Assert.True(frames > 0, "frames were drawn and compared");

            // the hall starts again: the kept guest logs in under the same name and finds the same coins
            // (disposing the hall stops its connection's tag, so the second start can take the tag again)
            hall.Dispose();
            hall = new SampleHall($"127.0.0.1:{port}", _data);
            hall.StepUntil(() => hall.LuaTrue("require('hall.app').screen ~= nil and require('hall.net').state == 'online'"), "the login screen of the second start");
            Assert.Equal(name, (string)hall.Lua("require('hall.app').screen.nameField.Content")!);
            hall.Click("login");
            hall.StepUntil(() => hall.LuaTrue("require('hall.app').lobby ~= nil"), "the lobby of the second start");
            Assert.Equal(name, (string)hall.Lua("require('hall.app').player.name")!);
            Assert.Equal(afterCards, Convert.ToInt64(hall.Lua("require('hall.app').player.coins")));
        }
        finally
        {
            hall.Dispose();
            server?.Dispose();
        }
    }

    private GameServer StartServer(int port) => GameServer.Start(port, _database);

    // Only while no server holds the store.
    private void SetCoinsInStore(string name, long coins)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_database};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE players SET coins = $coins WHERE name = $name";
        command.Parameters.AddWithValue("$coins", coins);
        command.Parameters.AddWithValue("$name", name);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>
    /// The store is read on the network thread, and the result is handed back to the test thread. A
    /// null result equals no balance, so a player missing from the store fails the comparison.
    /// </summary>
    private static long? CoinsInStore(GameServer server, string name) => GameServer.OnNetworkThread(() => server.Store.Coins(name));

    /// <summary>Some pixel of the rectangle (x, y from the top left, w x h) matches.</summary>
    private static void AssertSomewhere(DecodedImage picture, int x, int y, int w, int h, Func<Color32, bool> match, string what)
    {
        for (var row = y; row < y + h; row++)
        {
            for (var column = x; column < x + w; column++)
            {
                // Pixels lie row by row from the top, four bytes each. In a picture 1280 wide,
                // (60, 330) starts at byte (330 * 1280 + 60) * 4 = 1689840.
                var i = (row * picture.Width + column) * 4;
                if (match(new Color32(picture.Rgba[i], picture.Rgba[i + 1], picture.Rgba[i + 2], picture.Rgba[i + 3]))) return;
            }
        }
        Assert.Fail($"{what}: no such pixel in ({x}, {y}) {w} x {h}");
    }

    private static void AssertColour(DecodedImage picture, int x, int y, int r, int g, int b, string what)
    {
        var i = (y * picture.Width + x) * 4;
        var (pr, pg, pb) = (picture.Rgba[i], picture.Rgba[i + 1], picture.Rgba[i + 2]);
        // Each channel may be off by 12, and alpha is ignored. An expected red of 0xCC (204)
        // accepts 192 to 216.
        Assert.True(Math.Abs(pr - r) <= 12 && Math.Abs(pg - g) <= 12 && Math.Abs(pb - b) <= 12,
            $"{what} at ({x}, {y}) is #{pr:X2}{pg:X2}{pb:X2}, not #{r:X2}{g:X2}{b:X2}");
    }

    public void Dispose()
    {
        foreach (var file in new[] { _database, _database + "-wal", _database + "-shm" })
            File.Delete(file);
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>A second player on a plain session, subscribed to the lobby chat.</summary>
    private sealed class Watcher : DefaultDispatcher, IDisposable
    {
        /// <summary>
        /// Filled by OnPush on the network thread and emptied by NextChat on the test thread.
        /// </summary>
        private readonly System.Collections.Concurrent.BlockingCollection<ChatLine> _lines = [];
        private Session? _session;

        public static Watcher Connect(int port)
        {
            var watcher = new Watcher();
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            socket.Connect(System.Net.IPAddress.Loopback, port);
            var answers = new System.Collections.Concurrent.BlockingCollection<Result>();
            // Session's operations belong to the network thread, so it is built, started and used
            // there, while the blocking connect above stays on the test thread. The returned true
            // only satisfies the call, which wants a result.
            GameServer.OnNetworkThread(() =>
            {
                watcher._session = new Session(socket, 0, watcher);
                watcher._session.Start();
                watcher._session.Request(new Request { Login = new Login { Name = "watcher" } }.ToByteArray(), answers.Add);
                watcher._session.Request(new Request { Subscribe = new Subscribe { Subject = "lobby" } }.ToByteArray(), answers.Add);
                return true;
            });
            // One answer for each of the two requests. Connect returns only after the subscription
            // is confirmed, so a chat line sent afterwards cannot come too early for the watcher.
            for (var i = 0; i < 2; i++)
            {
                Assert.True(answers.TryTake(out var answer, TimeSpan.FromSeconds(20)), "the watcher's login and subscription are answered");
                Assert.Equal(Code.Ok, Response.Parser.ParseFrom(answer!.Data).Code);
            }
            return watcher;
        }

        public ChatLine NextChat()
        {
            // Takes the oldest line not yet read and removes it, so the test must call this once
            // per chat line, in the order they were sent. A line that arrived earlier is returned
            // at once; otherwise the wait ends in a failure after 20 seconds.
            Assert.True(_lines.TryTake(out var line, TimeSpan.FromSeconds(20)), "a chat line reaches the watcher");
            return line!;
        }

        public override void OnOpen(Session session) { }

        public override void OnPush(Session session, byte[] data)
        {
            var push = Push.Parser.ParseFrom(data);
            // Pushes with another body are dropped, so they cannot be mistaken for the next chat
            // line.
            if (push.BodyCase == Push.BodyOneofCase.Chat) _lines.Add(push.Chat);
        }

        public override void OnClose(Session session, SessionCloseReason reason) { }

        /// <summary>
        /// Close is posted to the network loop, where session operations belong. If the session has
        /// already closed, as it may have when the server went down, the call does nothing.
        /// </summary>
        public void Dispose() => Loop.Ins.Perform(() => _session?.Close(SessionCloseReason.Stop));
    }
}
