/*
 * Runs the host program as a separate process and checks its exit codes, its printed text and the
 * files it leaves. The first test is a chain in which every step needs the one before: a key pair,
 * a content folder signed with it, and a server whose downloads are verified with the public key.
 * The second feeds wrong arguments from a table. Each test case has a temporary folder of its own,
 * removed in Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Corvane.Host.Tests;

/// <summary>The content path from the command line: `keys new`, `pack --content --sign`, `serve --content`.</summary>
public sealed class ContentCommandTests : IDisposable
{
    /// <summary>
    /// Limits each command that is run to its end, and separately all the waiting on the server
    /// together.
    /// </summary>
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(1);
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-content-cmd-").FullName;

    private string In(string name) => Path.Combine(_folder, name);

    [Fact]
    public async Task Keys_pack_and_serve_give_a_catalogue_the_public_key_verifies()
    {
        var keys = CorvaneProcess.Run(["keys", "new", In("keys")], s_limit);
        Assert.Equal(0, keys.ExitCode);
        Assert.Contains("\"contentKey\": \"", keys.Output);
        // Only the owner may read or write the private key. Windows has no Unix file modes and the
        // call would throw there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(In("keys/content.key")));
        Assert.Equal(1, CorvaneProcess.Run(["keys", "new", In("keys")], s_limit).ExitCode); // never over a key in use

        var modules = In("modules");
        // The top folder, slots, gives the module its name in the catalogue.
        Directory.CreateDirectory(Path.Combine(modules, "slots", "slots_text"));
        File.WriteAllText(Path.Combine(modules, "slots", "slots_text", "rules.txt"), "three reels");
        var pack = CorvaneProcess.Run(["pack", modules, In("content"), "--content", "--sign", In("keys/content.key")], s_limit);
        Assert.Equal(0, pack.ExitCode);
        Assert.Contains("signed ", pack.Output);

        var port = CorvaneProcess.FreePort();
        using var server = CorvaneProcess.Start("serve", "--content", In("content"), "--no-game-server", "--http-port", port.ToString());
        using var limit = new CancellationTokenSource(s_limit);
        // Waiting for this line keeps the requests below from being sent before the server has
        // announced its address.
        Assert.Equal($"serving content of {In("content")} at http://127.0.0.1:{port}/", await server.StandardOutput.ReadLineAsync(limit.Token));
        using var http = new HttpClient();
        var catalogue = await http.GetByteArrayAsync($"http://127.0.0.1:{port}/catalogue.json", limit.Token);
        var signature = await http.GetStringAsync($"http://127.0.0.1:{port}/catalogue.sig", limit.Token);
        // TERM asks the server to shut down by itself, so its exit code of 0 can be checked;
        // Process.Kill would end it by force.
        Process.Start("kill", ["-TERM", server.Id.ToString()])!.WaitForExit();
        await server.WaitForExitAsync(limit.Token);

        // The signature is checked over the bytes as downloaded, before any parsing.
        Assert.True(ContentKeys.Verify(File.ReadAllText(In("keys/content.pub")), catalogue, signature));
        Assert.True(ContentCatalogue.TryParse(catalogue, out var parsed, out _));
        Assert.Equal("slots", parsed.Modules.Single().Name);
        Assert.Equal(0, server.ExitCode);
    }

    /// <summary>
    /// The row with port 70000 also names a missing folder but expects the port message, so the
    /// port has to be checked first.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["pack", "modules", "content", "--content"], "corvane pack: --content needs --sign KEY: a hall trusts only a signed catalogue" },
        { ["pack", "modules", "content", "--sign", "k"], "corvane pack: --sign signs a content folder's catalogue; add --content" },
        { ["serve", "--no-game-server"], "--no-game-server needs --content DIR" },
        { ["serve", "--content", "nowhere", "--no-game-server", "--http-port", "70000"], "--http-port must be a port number from 1 to 65535" },
        { ["serve", "--content", "nowhere", "--no-game-server"], "corvane serve: cannot serve the content: no content folder 'nowhere'" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void Wrong_use_exits_1_and_says_why(string[] arguments, string message)
    {
        // The working folder is new and empty, so relative names such as "nowhere" do not exist.
        var run = CorvaneProcess.Run(arguments, s_limit, workingDirectory: _folder);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Errors);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
