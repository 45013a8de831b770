/*
 * Runs the demo game server, a content server or both until SIGINT or SIGTERM arrives. The action
 * turns the parsed bounds into ServerSettings, finds a place for the database when none is named,
 * and calls Run, where a null game means content only. Run registers the signal handlers, starts
 * the content server, then the network thread and the game server, and blocks on an event that the
 * handlers set. Shutdown goes the other way: game server, network loop, and the content server
 * last, when its using ends.
 */
using System.CommandLine;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Corvane.DemoServer;
using quillnet;

namespace Corvane.Host;

/// <summary>
/// `corvane serve [--port N] [--db FILE] [bounds] [--content DIR [--http-port N] [--http-host H] [--no-game-server]]`:
/// the demo game server on loopback, and with a content folder the content server beside it (or alone), until Ctrl+C
/// or SIGTERM. The network thread is the process's one <see cref="Loop.Ins"/>.
/// </summary>
internal static class ServeCommand
{
    public const int DefaultPort = 5001;
    /// <summary>
    /// A long, so budgets are multiplied in 64 bits: the largest one allowed, 1 &lt;&lt; 20 MiB, is
    /// 2^40 bytes and would overflow an int.
    /// </summary>
    private const long Mebibyte = 1024 * 1024;

    public static Command Create()
    {
        var port = WholeNumber("--port", "The TCP port on 127.0.0.1", 1, 65535, DefaultPort);
        var database = new Option<string?>("--db") { Description = "The SQLite file of players, coins and rounds (created when missing)", HelpName = "FILE" }.RejectEmpty();
        // Made only to read the default connection limit, which is an instance value; the other
        // defaults are read from the type itself.
        var defaults = new ServerSettings();
        var connections = WholeNumber("--max-connections", "Connections held at once (by default three quarters of `ulimit -n`)", 1, 1_000_000, defaults.MaxConnections);
        // The maximum is uint.MaxValue because the action casts the value to uint; a higher limit
        // would let the cast wrap round.
        var loginDeadline = WholeNumber("--login-deadline-ms", "Milliseconds a connection has to log in", 1, uint.MaxValue, ServerSettings.DefaultLoginDeadlineMs);
        var idleTimeout = WholeNumber("--idle-timeout-ms", "Milliseconds a connection may send no complete message", 1, uint.MaxValue, ServerSettings.DefaultIdleTimeoutMs);
        // The default is kept in bytes but the option counts MiB, so it is divided here and
        // multiplied back in the action. The division is a whole-number one: a default that is no
        // multiple of a MiB would be rounded down.
        var partialBudget = WholeNumber("--partial-budget-mib", "MiB all connections may hold in partly received messages", 1, 1 << 20,
            ServerSettings.DefaultPartialMessageBudgetBytes / Mebibyte);
        var sendBudget = WholeNumber("--send-budget-mib", "MiB all connections may have queued for sending", 1, 1 << 20, ServerSettings.DefaultSendBudgetBytes / Mebibyte);
        var content = ContentOptions.Create();
        var command = new Command("serve", "Run the demo game server, and a content server of module packages")
        {
            port, database, connections, loginDeadline, idleTimeout, partialBudget, sendBudget,
        };
        content.AddTo(command);
        command.SetAction(parsed =>
        {
            var serving = content.Read(parsed, (int)parsed.GetValue(port));
            // The narrowing casts lose nothing of a typed value, because WholeNumber has already
            // refused what lies outside each range.
            var settings = new ServerSettings
            {
                MaxConnections = (int)parsed.GetValue(connections),
                LoginDeadlineMs = (uint)parsed.GetValue(loginDeadline),
                IdleTimeoutMs = (uint)parsed.GetValue(idleTimeout),
                PartialMessageBudgetBytes = parsed.GetValue(partialBudget) * Mebibyte,
                SendBudgetBytes = parsed.GetValue(sendBudget) * Mebibyte,
            };
            var portNumber = (int)parsed.GetValue(port);
            // Returns before the database is considered, so serving content alone needs no data
            // folder and makes none.
            if (!serving.GameServer) return Run(null, settings, serving, Console.Out, Console.Error);
            // A named file skips the search for a data folder, so --db works even where HOME and
            // XDG_DATA_HOME lead nowhere.
            if (parsed.GetValue(database) is { } file) return Run((portNumber, file), settings, serving, Console.Out, Console.Error);
            if (!DataRoot.TryFind(out var root, out _))
            {
                Console.Error.WriteLine("corvane serve: no data folder for the database: HOME is no existing folder and XDG_DATA_HOME "
                    + "names no absolute folder; name the database with --db FILE");
                return 1;
            }
            // The default folder is the server's own, so it is made with its parents.
            var folder = Path.Combine(root, "Corvane", "server");
            // Does nothing when the folder is already there, so a later start opens the same
            // demo.db.
            Directory.CreateDirectory(folder);
            return Run((portNumber, Path.Combine(folder, "demo.db")), settings, serving, Console.Out, Console.Error);
        });
        return command;
    }

    // Parsed here, so a value that is no number in range is a usage error (exit 1) rather than an exception.
    private static Option<long> WholeNumber(string name, string description, long min, long max, long fallback) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => fallback,
        CustomParser = result =>
        {
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            // Only digits parse, so '-1' and '5 000' fail here, while 70000 for --port parses and
            // then fails the range test. Both get the same error.
            if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
                return value;
            result.AddError($"{name} must be a whole number from {min} to {max}, got '{text}'");
            // The parser has to return some long; the error just added keeps the action from
            // running, so this value is not used.
            return fallback;
        },
    };

    private static int Run((int Port, string Database)? game, ServerSettings settings, ContentOptions.Serving serving, TextWriter output, TextWriter error)
    {
        // before anything is said: a caller may stop the server as soon as it reads that it serves
        using var stopped = new ManualResetEventSlim();
        // Both registrations come after the event they use. Usings are disposed in reverse order,
        // so the handlers are removed before the event is disposed.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        ContentServer? contentServer = null;
        if (serving.Folder is { } contentFolder)
        {
            // A failure here returns before the network thread and the game server have been
            // started.
            if (!ContentServer.TryStart(contentFolder, serving.Host, serving.Port, out contentServer, out var why, line => error.WriteLine(line)))
            {
                error.WriteLine($"corvane serve: cannot serve the content: {why}");
                return 1;
            }
            output.WriteLine($"serving content of {Path.GetFullPath(contentFolder)} at {contentServer.Url}");
        }
        // An out variable cannot be a using itself, so this second name owns the disposal. It also
        // covers the returns below when the game server fails to start, and a null is simply
        // skipped.
        using var contentRunning = contentServer;
        GameServer? server = null;
        if (game is var (port, database))
        {
            // A background thread does not keep the process alive, which matters on the error
            // paths below: they return 1 without stopping the loop.
            new Thread(Loop.Ins.Run) { IsBackground = true, Name = "network thread" }.Start();
            var path = Path.GetFullPath(database);
            try
            {
                // A port in use is caught first for its own short message; other socket errors
                // fall to the wider catch, which prints the port, the path and the reason.
                server = GameServer.Start(port, path, settings: settings);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                error.WriteLine($"corvane serve: port {port} is in use");
                return 1;
            }
            catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException
                or Microsoft.Data.Sqlite.SqliteException)
            {
                error.WriteLine($"corvane serve: cannot serve on port {port} with {path}: {e.Message}");
                return 1;
            }
            output.WriteLine($"serving on 127.0.0.1:{server.Port} with {path}");
            output.WriteLine($"bounds: {settings.MaxConnections} connections, login within {settings.LoginDeadlineMs} ms, idle up to "
                + $"{settings.IdleTimeoutMs} ms, {settings.PartialMessageBudgetBytes / Mebibyte} MiB of partly received messages, "
                + $"{settings.SendBudgetBytes / Mebibyte} MiB queued for sending");
        }
        // The event stays set, so a signal that came during start-up is not lost: the wait then
        // returns at once.
        stopped.Wait();
        if (server is not null)
        {
            // The server is disposed while the network loop still runs, and only then is the loop
            // stopped.
            server.Dispose();
            Loop.Ins.Stop();
        }
        output.WriteLine("server stopped");
        return 0;

        void Stop(PosixSignalContext context)
        {
            // Cancels the signal's default action, which would end the process before the shutdown
            // code after the wait could run.
            context.Cancel = true;
            stopped.Set();
        }
    }
}
