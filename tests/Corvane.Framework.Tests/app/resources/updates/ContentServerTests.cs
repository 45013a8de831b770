/*
 * Runs the real ContentServer on a loopback port over a packed, signed content folder, and checks
 * its HTTP answers: range parsing, whole and partial files, entity tags, refused paths and busy
 * ports. The constructor starts a server for each test on the folder that ContentFixture has
 * packed, and a plain HttpClient or a ModuleInstaller then talks to it. The fixture also runs a
 * test server of its own, so requests must go to _server.Url and not to the fixture's address.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Corvane.Framework.Tests.App.Resources.Updates;

public sealed class ContentServerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the content is packed by the time the
    /// server starts.
    /// </summary>
    private readonly ContentFixture _f = new();
    private readonly ContentServer _server;
    private readonly HttpClient _http = new();

    public ContentServerTests()
    {
        Assert.True(ContentServer.TryStart(_f.Content, "127.0.0.1", TestContentServer.FreePort(), out _server, out var error), error);
    }

    /// <summary>
    /// The server goes before the fixture, because the fixture deletes the folder it serves from.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Ends are inclusive and clamped to the file: of 10 bytes, "2-50" gives 2 to 9, "-3" the last
    /// three, 7 to 9, and "-30" the whole file. A start at the length, a reversed span, several
    /// spans or another unit is refused.
    /// </summary>
    public static TheoryData<string, long, bool, long, long> Ranges => new()
    {
        { "bytes=0-", 10, true, 0, 9 },
        { "bytes=4-", 10, true, 4, 9 },
        { "bytes=2-5", 10, true, 2, 5 },
        { "bytes=2-50", 10, true, 2, 9 },
        { "bytes=-3", 10, true, 7, 9 },
        { "bytes=-30", 10, true, 0, 9 },
        { "bytes=10-", 10, false, 0, 0 },
        { "bytes=5-2", 10, false, 0, 0 },
        { "bytes=0-1,4-5", 10, false, 0, 0 },
        { "items=0-", 10, false, 0, 0 },
        { "bytes=abc", 10, false, 0, 0 },
    };

    [Theory, MemberData(nameof(Ranges))]
    public void Range_IsReadAsOneInclusiveSpan_OrRefused(string header, long length, bool served, long start, long end)
    {
        var ok = ContentServer.TryRange(header, length, out var s, out var e);
        Assert.Equal(served, ok);
        if (served) Assert.Equal((start, end), (s, e));
    }

    [Fact]
    public async Task AFile_ComesWhole_InARange_OrNotAtAllWhenItsTagIsKnown()
    {
        var url = _server.Url + "dice/dice_noise.abdata";
        var whole = await _http.GetAsync(url);
        var bytes = await whole.Content.ReadAsByteArrayAsync();
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(_f.Content, "dice", "dice_noise.abdata")), bytes);
        var tag = whole.Headers.ETag!;

        using var ranged = new HttpRequestMessage(HttpMethod.Get, url);
        // No end means up to the last byte. Content-Range counts from zero and includes the end,
        // hence length - 1.
        ranged.Headers.Range = new RangeHeaderValue(1000, null);
        var part = await _http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(bytes[1000..], await part.Content.ReadAsByteArrayAsync());
        Assert.Equal($"bytes 1000-{bytes.Length - 1}/{bytes.Length}", part.Content.Headers.ContentRange!.ToString());

        using var again = new HttpRequestMessage(HttpMethod.Get, url);
        // Sending back the tag of an unchanged file gets 304 and no body.
        again.Headers.IfNoneMatch.Add(tag);
        Assert.Equal(HttpStatusCode.NotModified, (await _http.SendAsync(again)).StatusCode);
    }

    [Theory]
    [InlineData("nothing.json")]
    [InlineData("%2e%2e/%2e%2e/etc/passwd")]
    [InlineData("dice/sub/deeper.abdata")]
    [InlineData(".hidden")]
    public async Task OnlyPlainNamesOneFolderDeep_AreServed(string path)
    {
        // The hidden file does exist, so its 404 comes from the naming rule and not from a missing
        // file.
        File.WriteAllText(Path.Combine(_f.Content, ".hidden"), "x");
        var response = await _http.GetAsync(_server.Url + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task TheInstaller_InstallsThroughIt()
    {
        using var installer = _f.Installer();
        var (done, failed, _) = await ContentFixture.Install(installer, _server.Url, "cards");
        Assert.Equal(("cards", (ModuleFailure?)null), (done, failed));
    }

    [Fact]
    public void APortInUse_IsAClearFailure()
    {
        // First the port is held by another ContentServer, then by a bare TCP listener; both must
        // give the same message.
        var port = new Uri(_server.Url).Port;
        Assert.False(ContentServer.TryStart(_f.Content, "127.0.0.1", port, out _, out var error));
        Assert.Equal($"port {port} is in use", error);
        using var other = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var taken = ((IPEndPoint)other.LocalEndpoint).Port;
        Assert.False(ContentServer.TryStart(_f.Content, "127.0.0.1", taken, out _, out error));
        Assert.Equal($"port {taken} is in use", error);
    }
}
