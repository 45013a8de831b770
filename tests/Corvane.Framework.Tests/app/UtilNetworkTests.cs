/*
 * Checks Util's host lookup, hardware address and HTTP request without leaving the machine. For
 * the HTTP cases ServeOnce starts a one-request server on the loopback interface, the test passes
 * its URL to Util.HttpWebRequest, and a list records which callback ran with which body. Lookups
 * are judged by their result and by the lines caught in _log.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvane.Engine;

namespace Corvane.Framework.Tests.App;

[Collection(FrameworkLogCollection.Name)]
public sealed class UtilNetworkTests : IDisposable
{
    private readonly World _world = TestWorld.Create();
    private readonly LogCapture _log;

    public UtilNetworkTests() => _log = new LogCapture(_world);

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    [InlineData("2001:db8::7")]
    public void Address_literals_are_taken_as_they_are(string host)
    {
        // A literal comes back unchanged and logs nothing, whereas a resolved name logs its
        // address family.
        Assert.True(Util.ParseIpFromHost(host, out var address));
        Assert.Equal(host, address);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Names_resolve_and_report_the_family()
    {
        Assert.True(Util.ParseIpFromHost("localhost", out var address));

        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(address)));
        // Taken from the returned address, since localhost may resolve to IPv4 on one machine and
        // IPv6 on another.
        var family = IPAddress.Parse(address).AddressFamily.ToString();
        Assert.Equal(["serali addressipv6=" + family], _log.Framework("[Log]"));
        Assert.Empty(_log.Framework("[Error]"));
    }

    [Fact]
    public void The_hardware_address_is_never_the_loopback_one()
    {
        // The loopback interface is listed first and has an all-zero address.
        Assert.DoesNotMatch("^0+$", Util.GetMacAddress());
    }

    [Fact]
    public void A_failed_lookup_is_logged_and_answers_false()
    {
        // Null makes the lookup fail. The failure must become a false result and exactly one error
        // line, not an exception.
        Assert.False(Util.ParseIpFromHost(null!, out _));
        Assert.Single(_log.Framework("[Error]"));
    }

    /// <summary>Answers one HTTP request on a loopback port with the given status line and UTF-8 body.</summary>
    private static (string Url, Task Served) ServeOnce(string status, string body)
    {
        // Port 0 lets the system pick a free port, which is known only after Start. Listening
        // begins before the URL is returned, so a client may connect before the accept below runs.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/config?x=1";
        var served = Task.Run(async () =>
        {
            using (listener.Server)
            using (var client = await listener.AcceptTcpClientAsync())
            using (var stream = client.GetStream())
            {
                var request = new StringBuilder();
                var buffer = new byte[1024];
                // The request may arrive in several pieces, so reading goes on to the blank line
                // that ends the headers, or until the client closes. A request body is not waited
                // for.
                while (!request.ToString().Contains("\r\n\r\n"))
                {
                    var read = await stream.ReadAsync(buffer);
                    if (read == 0) break;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }
                var content = Encoding.UTF8.GetBytes(body);
                // Content-Length counts bytes, not characters: {"版本":3} has 8 characters but 12
                // UTF-8 bytes, and a length of 8 would cut the body short.
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head);
                await stream.WriteAsync(content);
            }
            listener.Stop();
        });
        return (url, served);
    }

    [Theory(Timeout = 20000)]
    [InlineData("200 OK", "{\"版本\":3}", "response")]
    [InlineData("404 Not Found", "no such page", "error")]
    [InlineData("500 Internal Server Error", "", "error")]
    public async Task HttpWebRequest_hands_the_body_to_the_callback_that_fits_the_status(string status, string body, string expected)
    {
        var (url, served) = ServeOnce(status, body);
        var calls = new List<string>();

        // HttpWebRequest gives no task to await, so it runs on another thread and the test's
        // timeout can still take effect.
        await Task.Run(() => Util.HttpWebRequest(url, b => calls.Add("response:" + b), b => calls.Add("error:" + b)));
        await served;

        // Exactly one callback runs. Error statuses pass their body on too, and the empty 500 body
        // still causes a call.
        Assert.Equal([expected + ":" + body], calls);
    }

    [Fact(Timeout = 20000)]
    public async Task HttpWebRequest_without_an_answer_calls_nothing()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        // Opened and closed again to get a port on which nothing listens. The refused connection
        // must reach neither callback and raise nothing.
        closed.Stop();
        var calls = new List<string>();

        await Task.Run(() => Util.HttpWebRequest($"http://127.0.0.1:{port}/", b => calls.Add(b), b => calls.Add(b)));

        Assert.Empty(calls);
    }
}
