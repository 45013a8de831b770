/*
 * Produces recorded draw frames by driving the real hall application through a scripted session.
 * It packs the hall into a temporary folder, starts a local server, points the application at it
 * and then logs in, visits each game and returns to the lobby. The nested driver steps the
 * application by hand, polling Lua expressions and clickable controls until each stage is reached.
 * Each frame is taken from the backend's recorder right after the screen has settled, so the order
 * of clicks, waits and recordings matters.
 */
using System.Diagnostics;
using Corvane.DemoServer;
using Corvane.HallDriving;

namespace Corvane.Engine.Benchmarks;

/// <summary>
/// Records three frames of the packed sample hall at 1280 x 720, headless, against a demo server in this process:
/// the idle lobby, and each game table once its first round has settled.
/// </summary>
internal static class HallFrames
{
    public static IReadOnlyList<RecordedFrame> Record()
    {
        var folder = Directory.CreateTempSubdirectory("corvane-rasterbench-").FullName;
        try
        {
            // Climbs from the program's folder to the one holding the solution file, so the hall's
            // source is found whatever the build output path.
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root != null && !File.Exists(Path.Combine(root.FullName, "Corvane.slnx"))) root = root.Parent;
            var package = Path.Combine(folder, "package");
            BundlePacker.PackHall(Path.Combine(root!.FullName, "src", "host", "obj", "hall-source"), package);
            var data = Path.Combine(folder, "data");
            Directory.CreateDirectory(Path.Combine(data, "User"));
            // Port 0 is passed in and the port actually in use is read back, then written to the
            // data folder before the application opens.
            using var server = GameServer.Start(0, Path.Combine(folder, "demo.db"));
            File.WriteAllText(Path.Combine(data, "User", "server.txt"), $"127.0.0.1:{server.Port}");
            using var backend = new RecordingBackend();
            if (!HallApplication.TryOpen(backend, new HallStart { PackageFolder = package, DataFolder = data }, out var app, out var error))
                throw new InvalidOperationException(error);
            using (app)
            {
                var run = new Run(app, backend);
                run.StepUntil("require('hall.app').screen ~= nil and require('hall.net').state == 'online'");
                run.Click("login");
                run.StepUntil("require('hall.app').lobby ~= nil and #require('hall.app').lobby.tiles == 2");
                run.Settle();
                var frames = new List<RecordedFrame> { backend.Recorder.TakeLastFrame("lobby") };
                foreach (var (game, action) in new[] { ("dice", "bet_big"), ("cards", "deal") })
                {
                    run.Click("tile_" + game);
                    run.StepUntil("require('hall.app').game ~= nil");
                    run.Click(action);
                    run.StepUntil("require('hall.app').game.lastRound ~= nil");
                    run.Settle();
                    frames.Add(backend.Recorder.TakeLastFrame(game));
                    run.Click("back");
                    // Waiting for the table to close keeps the next round's "game ~= nil" from
                    // being met by the old table.
                    run.StepUntil("require('hall.app').game == nil");
                }
                return frames;
            }
        }
        finally
        {
            // Runs after the application, backend and server have been disposed; an IOException
            // here is ignored so that it can't replace the result or an earlier error.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private sealed class Run(HallApplication app, RecordingBackend backend)
    {
        // Long enough for a screen's entrance and a round's animation to end.
        public void Settle()
        {
            for (var i = 0; i < 150; i++) app.Step();
        }

        public void StepUntil(string expression)
        {
            var watch = Stopwatch.StartNew();
            // Lua is queried only once its start has succeeded, and only a boolean true ends the
            // wait: nil, a number or a string keeps it stepping. The limit is a minute of real
            // time.
            while (!(LuaManager.isStartOk && app.Lua!.DoString("return " + expression)[0] is true))
            {
                if (watch.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException(expression);
                app.Step();
                Thread.Sleep(1);
            }
        }

        public void Click(string control)
        {
            var watch = Stopwatch.StartNew();
            System.Numerics.Vector2 middle;
            // Steps until the control can be clicked, since it may not exist yet or may still be
            // animating in.
            while (!HallControls.TryFindClickable(app, control, 0.5f, out middle))
            {
                if (watch.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException("control " + control);
                app.Step();
                Thread.Sleep(1);
            }
            backend.MovePointer(middle);
            app.Step();
            // Press and release each get their own step, so the application sees the button down
            // in one frame and up in the next.
            backend.SetPrimaryButton(true);
            app.Step();
            backend.SetPrimaryButton(false);
            app.Step();
        }
    }
}
