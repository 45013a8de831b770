/*
 * Runs `corvane serve` as a child process and judges it by its exit code, its two output streams
 * and the files it leaves. Runs that should be refused mostly go through CorvaneProcess.Run, which
 * hands back code and text together; servers meant to live are started, read up to the "serving
 * on" line, and only then signalled or crowded. The descriptor tests use StartLimited, whose
 * ServerOutput takes over standard output after that line and gathers the rest under a lock for
 * WaitFor to search. LogInAfterTheCrowd then shows that the server still accepts, and Stop demands
 * a clean exit.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Corvane.Host.Tests;

/// <summary>`corvane serve` as a process: it listens, says where, and stops cleanly on SIGTERM; a taken port is refused.</summary>
public sealed class ServeCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets an empty folder of its own,
    /// and no two cases share a database.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-serve-cmd-").FullName;

    [Fact]
    public async Task Serve_listens_creates_its_database_and_stops_on_sigterm()
    {
        // "sub" does not exist yet, so serve has to make this one missing folder itself. Two
        // missing levels are refused, as a later test checks.
        var database = Path.Combine(_folder, "sub", "demo.db");
        using var server = CorvaneProcess.Start("serve", "--port", CorvaneProcess.FreePort().ToString(), "--db", database);
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));

        // This read doubles as the ready signal: the file check and the SIGTERM below count on the
        // server being up. If the process ends early the line is null and the assertion fails.
        var first = await server.StandardOutput.ReadLineAsync(limit.Token);
        Assert.StartsWith("serving on 127.0.0.1:", first);
        Assert.True(File.Exists(database));
        // The signal goes through the kill program because Process.Kill sends SIGKILL on Unix,
        // which leaves the server no chance to stop cleanly.
        Process.Start("kill", ["-TERM", server.Id.ToString()])!.WaitForExit();
        var rest = await server.StandardOutput.ReadToEndAsync(limit.Token);
        await server.WaitForExitAsync(limit.Token);

        Assert.Equal(0, server.ExitCode);
        Assert.Contains("server stopped", rest);
    }

    [Fact]
    public async Task Serve_on_a_taken_port_exits_1_with_the_reason()
    {
        // Port 0 lets the system pick a free port, and the open listener holds it for the whole
        // test, so serve is bound to find it taken.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        using var server = CorvaneProcess.Start("serve", "--port", port.ToString(), "--db", Path.Combine(_folder, "demo.db"));
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));

        var errors = await server.StandardError.ReadToEndAsync(limit.Token);
        await server.WaitForExitAsync(limit.Token);

        Assert.Equal(1, server.ExitCode);
        Assert.Equal($"corvane serve: port {port} is in use", errors.Trim());
    }

    [Fact]
    public async Task A_second_serve_on_the_port_of_a_running_one_exits_1()
    {
        var port = CorvaneProcess.FreePort();
        using var first = CorvaneProcess.Start("serve", "--port", port.ToString(), "--db", Path.Combine(_folder, "one.db"));
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        // Until this line arrives the first server may not hold the port yet, and the second could
        // win it.
        Assert.StartsWith("serving on", await first.StandardOutput.ReadLineAsync(limit.Token));

        var (code, _, errors) = CorvaneProcess.Run(["serve", "--port", port.ToString(), "--db", Path.Combine(_folder, "two.db")], TimeSpan.FromMinutes(1));

        // Stopped before the assertions, since `using` only releases the Process object and a
        // failed check would leave the server running.
        Process.Start("kill", ["-TERM", first.Id.ToString()])!.WaitForExit();
        await first.WaitForExitAsync(limit.Token);
        Assert.Equal((1, $"corvane serve: port {port} is in use"), (code, errors.Trim()));
        Assert.False(File.Exists(Path.Combine(_folder, "two.db-wal")));
    }

    [Theory]
    [InlineData("--port", "abc", "--port must be a whole number from 1 to 65535, got 'abc'")]
    [InlineData("--port", "70000", "--port must be a whole number from 1 to 65535, got '70000'")]
    [InlineData("--db", "", "--db needs a path, got ''")]
    [InlineData("--max-connections", "0", "--max-connections must be a whole number from 1 to 1000000, got '0'")]
    [InlineData("--idle-timeout-ms", "-5", "--idle-timeout-ms must be a whole number from 1 to 4294967295, got '-5'")]
    public void Bad_arguments_are_usage_errors_with_exit_1(string option, string value, string message)
    {
        var (code, _, errors) = CorvaneProcess.Run(["serve", option, value], TimeSpan.FromMinutes(1));

        Assert.Equal(1, code);
        Assert.Contains(message, errors);
        // .NET begins each stack trace line with these characters, so the user must get a plain
        // message and not an exception dump.
        Assert.DoesNotContain("   at ", errors);
    }

    [Fact]
    public void A_database_in_a_missing_folder_tree_is_refused_and_no_folder_is_made()
    {
        // Both "nope" and "nope/dir" are missing; the message has to name the upper one, and
        // neither may be created.
        var missing = Path.Combine(_folder, "nope");
        var (code, _, errors) = CorvaneProcess.Run(["serve", "--port", CorvaneProcess.FreePort().ToString(), "--db", Path.Combine(missing, "dir", "x.db")],
            TimeSpan.FromMinutes(1));

        Assert.Equal(1, code);
        Assert.Contains($"the folder {missing} does not exist", errors);
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public void Without_a_home_serve_asks_for_db_and_names_no_option_it_lacks()
    {
        var (code, _, errors) = CorvaneProcess.Run(["serve", "--port", CorvaneProcess.FreePort().ToString()], TimeSpan.FromMinutes(1),
            environment: new Dictionary<string, string?> { ["HOME"] = null, ["XDG_DATA_HOME"] = null });

        Assert.Equal(1, code);
        Assert.Contains("--db FILE", errors);
        // `--data` is an option of `corvane run`, so naming it here would mislead the user.
        Assert.DoesNotContain("--data", errors);
    }

    [Fact]
    public async Task At_a_low_descriptor_limit_the_cap_follows_it_and_a_crowd_past_it_is_refused_while_the_server_goes_on()
    {
        var port = CorvaneProcess.FreePort();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        var (server, output) = await StartLimited(port, 256, limit.Token);
        // (256 - 128) * 3 / 4
        output.WaitFor("bounds: 96 connections");

        // 400 is more than the cap of 96 and also more than the 256 descriptors. ToList opens the
        // connections now and keeps them open; a bare Select would connect nobody.
        var crowd = Enumerable.Range(0, 400).Select(_ => output.Connect(port)).ToList();
        output.WaitFor("connection refused: the server holds its maximum of 96 connections");
        crowd.ForEach(peer => peer.Dispose());

        Assert.Equal(Corvane.DemoServer.Code.Ok, LogInAfterTheCrowd(port));
        await Stop(server, limit.Token);
    }

    [Fact]
    public async Task Out_of_descriptors_the_server_logs_backs_off_and_serves_again_once_connections_drop()
    {
        var port = CorvaneProcess.FreePort();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        // By the same sum as in the test above, 512 descriptors give a cap of (512 - 128) * 3 / 4
        // = 288. The 100 connections made here stay below it, so descriptors run out before the
        // cap is reached.
        var (server, output) = await StartLimited(port, 512, limit.Token);
        var warm = Enumerable.Range(0, 50).Select(_ => output.Connect(port)).ToList();
        // Gives the server time to accept the 50 connections, so that the count below includes
        // their descriptors.
        await Task.Delay(500, limit.Token);
        // lowered under the cap while it runs, a few descriptors above what it holds now
        var open = Directory.GetFiles($"/proc/{server.Id}/fd").Length;
        // The trailing colon changes the soft limit alone. If the server holds 130 descriptors the
        // limit becomes 135, far too few for 50 more connections.
        CorvaneProcess.RunProgram("prlimit", ["--pid", server.Id.ToString(), $"--nofile={open + 5}:"], TimeSpan.FromSeconds(30));

        // These connects can succeed although the server cannot accept them, because the kernel
        // completes the handshake and queues the connection.
        var crowd = Enumerable.Range(0, 50).Select(_ => output.Connect(port)).ToList();
        output.WaitFor("accepting a connection failed (TooManyOpenSockets)");
        warm.Concat(crowd).ToList().ForEach(peer => peer.Dispose());

        Assert.Equal(Corvane.DemoServer.Code.Ok, LogInAfterTheCrowd(port));
        Assert.False(server.HasExited);
        await Stop(server, limit.Token);
    }

    // Ended by Dispose if a test fails before it stops it.
    private readonly List<Process> _started = [];

    // `corvane serve` under a lowered descriptor limit, once it listens, and the lines it writes from then on.
    private async Task<(Process Server, ServerOutput Output)> StartLimited(int port, int descriptors, CancellationToken cancel)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        // `exec` replaces the shell with dotnet, so process.Id is the server itself; otherwise
        // SIGTERM, prlimit and the /proc count would reach bash.
        start.ArgumentList.Add($"ulimit -n {descriptors} && exec dotnet '{Path.Combine(AppContext.BaseDirectory, "corvane.dll")}' serve "
            + $"--port {port} --db '{Path.Combine(_folder, "demo.db")}'");
        var process = Process.Start(start)!;
        // Listed before the first assertion, so Dispose can end a server that never got as far as
        // listening.
        _started.Add(process);
        Assert.StartsWith("serving on", await process.StandardOutput.ReadLineAsync(cancel));
        return (process, new ServerOutput(process, cancel));
    }

    /// <summary>The lines a server process writes, read as they come.</summary>
    private sealed class ServerOutput
    {
        private readonly System.Text.StringBuilder _lines = new();
        private readonly Process _server;

        public ServerOutput(Process server, CancellationToken cancel)
        {
            _server = server;
            // Runs beside the test until the stream ends or the token is cancelled. Reading all
            // the time also keeps the pipe from filling up and blocking the server.
            _ = Task.Run(async () =>
            {
                while (await server.StandardOutput.ReadLineAsync(cancel) is { } line)
                {
                    lock (_lines) _lines.AppendLine(line);
                }
            }, cancel);
        }

        /// <summary>A raw connection; a refused one fails with what the server said on its way out.</summary>
        public Server.RawPeer Connect(int port)
        {
            try
            {
                return new Server.RawPeer(port);
            }
            catch (SocketException e)
            {
                // Gives a dying server two seconds to exit. Its error stream is read only if it
                // has, because ReadToEnd on a live process would block.
                _server.WaitForExit(2000);
                lock (_lines) throw new InvalidOperationException($"{e.Message}; the server wrote: {_lines} {(_server.HasExited ? _server.StandardError.ReadToEnd() : "")}");
            }
        }

        /// <summary>
        /// Searches all lines gathered since the server began to listen, so a text logged before
        /// the call counts as well. A server that has ended fails the test at once.
        /// </summary>
        public void WaitFor(string text) => Server.Eventually.Holds(() =>
        {
            if (_server.HasExited) Assert.Fail($"the server ended: {_server.StandardError.ReadToEnd()}");
            lock (_lines) return _lines.ToString().Contains(text);
        }, $"the server should log \"{text}\"");
    }

    // A new player logs in once the crowd has gone: the server accepts again. Until the server has seen the crowd
    // leave, a new connection may still be refused at the cap, so a refusal is tried again.
    private static Corvane.DemoServer.Code LogInAfterTheCrowd(int port)
    {
        // After these 20 seconds the catch filter no longer matches, and the latest connection
        // error fails the test.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            try
            {
                using var player = new Server.RawPeer(port);
                // A fresh random name for each try, so an earlier try that got through cannot
                // cause a NameTaken answer.
                player.Send(new Corvane.DemoServer.Request { Login = new Corvane.DemoServer.Login { Name = "after" + Guid.NewGuid().ToString("N")[..8] } });
                return ReadResponse(player.Socket).Code;
            }
            catch (Exception e) when (e is SocketException or EndOfStreamException && DateTime.UtcNow < until)
            {
                Thread.Sleep(200);
            }
        }
    }

    private static async Task Stop(Process server, CancellationToken cancel)
    {
        Process.Start("kill", ["-TERM", server.Id.ToString()])!.WaitForExit();
        await server.WaitForExitAsync(cancel);
        Assert.Equal(0, server.ExitCode);
    }

    // One response frame: length, fragment, pattern, serial, error number, then the demo response.
    private static Corvane.DemoServer.Response ReadResponse(Socket socket)
    {
        // The length is two bytes, low byte first, and does not count itself: 0x2C 0x01 means 300
        // more bytes.
        var header = new byte[2];
        socket.ReceiveTimeout = 20_000;
        Read(socket, header);
        var body = new byte[header[0] | header[1] << 8];
        Read(socket, body);
        // Bytes 2 and 3, the serial, are left unchecked. The error number in bytes 4 and 5 must be
        // 0, and the protobuf message starts at byte 6.
        Assert.Equal((1, 2, 0), (body[0], body[1], body[4] | body[5] << 8));
        return Corvane.DemoServer.Response.Parser.ParseFrom(body.AsSpan(6));
    }

    private static void Read(Socket socket, byte[] into)
    {
        // Receive may return fewer bytes than asked for, so it repeats until the array is full.
        // Zero bytes means the peer closed, and the exception thrown for that is one
        // LogInAfterTheCrowd retries.
        for (var read = 0; read < into.Length;)
        {
            var n = socket.Receive(into, read, into.Length - read, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException("the server closed the connection");
            read += n;
        }
    }

    public void Dispose()
    {
        foreach (var process in _started)
        {
            // Disposing a Process does not end it, so a server still running is killed first,
            // before its database folder is deleted.
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
