using System.CommandLine;
using System.Runtime.InteropServices;
using Corvane.DemoServer;
using quillnet;

namespace Corvane.Host;

/// <summary>
/// `corvane serve [--port N] [--db FILE] [--content DIR [--http-port N] [--http-host H] [--no-game-server]]`: the demo
/// game server on loopback, and with a content folder the content server beside it (or alone), until Ctrl+C or
/// SIGTERM. The network thread is the process's one <see cref="Loop.Ins"/>.
/// </summary>
internal static class ServeCommand
{
    public const int DefaultPort = 5001;

    public static Command Create()
    {
        var port = new Option<int>("--port") { Description = "The TCP port on 127.0.0.1", DefaultValueFactory = _ => DefaultPort };
        port.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 1 or > 65535) result.AddError("--port must be a port number from 1 to 65535");
        });
        var database = new Option<string?>("--db") { Description = "The SQLite file of players, coins and rounds (created when missing)", HelpName = "FILE" };
        var content = ContentOptions.Create();
        var command = new Command("serve", "Run the demo game server, and a content server of module packages") { port, database };
        content.AddTo(command);
        command.SetAction(parsed =>
        {
            var serving = content.Read(parsed, parsed.GetValue(port));
            if (serving.GameServer is false) return Run(null, serving, Console.Out, Console.Error);
            if (parsed.GetValue(database) is { } file) return Run((parsed.GetValue(port), file), serving, Console.Out, Console.Error);
            if (DefaultFolders.TryGetData("server", out var folder, out var error))
                return Run((parsed.GetValue(port), Path.Combine(folder, "demo.db")), serving, Console.Out, Console.Error);
            Console.Error.WriteLine($"corvane serve: {error}; name the database with --db FILE");
            return 1;
        });
        return command;
    }

    private static int Run((int Port, string Database)? game, ContentOptions.Serving serving, TextWriter output, TextWriter error)
    {
        ContentServer? contentServer = null;
        if (serving.Folder is { } folder)
        {
            if (!ContentServer.TryStart(folder, serving.Host, serving.Port, out contentServer, out var why, line => error.WriteLine(line)))
            {
                error.WriteLine($"corvane serve: cannot serve the content: {why}");
                return 1;
            }
            output.WriteLine($"serving content of {Path.GetFullPath(folder)} at {contentServer.Url}");
        }
        using var contentRunning = contentServer;
        GameServer? server = null;
        if (game is var (port, database))
        {
            new Thread(Loop.Ins.Run) { IsBackground = true, Name = "network thread" }.Start();
            try
            {
                server = GameServer.Start(port, Path.GetFullPath(database));
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
            {
                error.WriteLine($"corvane serve: cannot serve on port {port} with {database}: {e.Message}");
                return 1;
            }
            output.WriteLine($"serving on 127.0.0.1:{server.Port} with {Path.GetFullPath(database)}");
        }
        using var stopped = new ManualResetEventSlim();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        stopped.Wait();
        if (server is not null)
        {
            server.Dispose();
            Loop.Ins.Stop();
        }
        output.WriteLine("server stopped");
        return 0;

        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stopped.Set();
        }
    }
}
