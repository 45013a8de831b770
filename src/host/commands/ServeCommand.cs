/*
 * Runs the demo server for as long as the process should live. The action settles the database
 * path, then Run starts the network loop on its own thread, starts the server, and blocks the
 * calling thread on an event. A signal handler sets that event, after which the calling thread
 * itself shuts down the server and then the loop, so no cleanup happens inside the handler.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Corvane.DemoServer;
using quillnet;

namespace Corvane.Host;

/// <summary>
/// `corvane serve [--port N] [--db FILE]`: the demo game server on loopback until Ctrl+C or SIGTERM. The network
/// thread is the process's one <see cref="Loop.Ins"/>.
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
        var command = new Command("serve", "Run the demo game server") { port, database };
        command.SetAction(parsed =>
        {
            if (parsed.GetValue(database) is { } file) return Run(parsed.GetValue(port), file, Console.Out, Console.Error);
            // Only the last part of the name is used, so the default database is <data
            // root>/Corvane/server/demo.db.
            if (DefaultFolders.TryGetData("server", out var folder, out var error))
                return Run(parsed.GetValue(port), Path.Combine(folder, "demo.db"), Console.Out, Console.Error);
            Console.Error.WriteLine($"corvane serve: {error}; name the database with --db FILE");
            return 1;
        });
        return command;
    }

    private static int Run(int port, string database, TextWriter output, TextWriter error)
    {
        // A background thread does not keep the process alive, so the early return below can end
        // it although the loop is still running.
        new Thread(Loop.Ins.Run) { IsBackground = true, Name = "network thread" }.Start();
        GameServer server;
        try
        {
            server = GameServer.Start(port, Path.GetFullPath(database));
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            error.WriteLine($"corvane serve: cannot serve on port {port} with {database}: {e.Message}");
            return 1;
        }
        // Declared before the two registrations, so it is disposed after them, once the handlers
        // that set it are unregistered.
        using var stopped = new ManualResetEventSlim();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        output.WriteLine($"serving on 127.0.0.1:{server.Port} with {Path.GetFullPath(database)}");
        stopped.Wait();
        // The server is disposed while the network loop still runs; the loop is stopped only
        // afterwards.
        server.Dispose();
        Loop.Ins.Stop();
        output.WriteLine("server stopped");
        return 0;

        void Stop(PosixSignalContext context)
        {
            // Cancelling the default action keeps the signal from ending the process before the
            // shutdown above has run. A repeated signal is cancelled too and sets an event that is
            // already set, which changes nothing.
            context.Cancel = true;
            stopped.Set();
        }
    }
}
