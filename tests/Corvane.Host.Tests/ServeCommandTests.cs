using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Corvane.Host.Tests;

/// <summary>`corvane serve` as a process: it listens, says where, and stops cleanly on SIGTERM; a taken port is refused.</summary>
public sealed class ServeCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-serve-cmd-").FullName;

    [Fact]
    public async Task Serve_listens_creates_its_database_and_stops_on_sigterm()
    {
        var database = Path.Combine(_folder, "sub", "demo.db");
        using var server = Start("serve", "--port", FreePort().ToString(), "--db", database);
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));

        var first = await server.StandardOutput.ReadLineAsync(limit.Token);
        Assert.StartsWith("serving on 127.0.0.1:", first);
        Assert.True(File.Exists(database));
        Process.Start("kill", ["-TERM", server.Id.ToString()])!.WaitForExit();
        var rest = await server.StandardOutput.ReadToEndAsync(limit.Token);
        await server.WaitForExitAsync(limit.Token);

        Assert.Equal(0, server.ExitCode);
        Assert.Contains("server stopped", rest);
    }

    [Fact]
    public async Task Serve_on_a_taken_port_exits_1_with_the_reason()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        using var server = Start("serve", "--port", port.ToString(), "--db", Path.Combine(_folder, "demo.db"));
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));

        var errors = await server.StandardError.ReadToEndAsync(limit.Token);
        await server.WaitForExitAsync(limit.Token);

        Assert.Equal(1, server.ExitCode);
        Assert.StartsWith($"corvane serve: port {port} is in use", errors);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static Process Start(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "corvane.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
