/*
 * Serves canned HTTP answers to the web request tests from background tasks. The constructor
 * starts the listener and an accept loop, which hands each client to its own task; that task does
 * the TLS handshake if there is a certificate, reads the request path, writes one response and
 * closes the connection. Tests build addresses with Url and compare results with the shared
 * constants. Dispose cancels the token that both the accept loop and the unanswered requests wait
 * on.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Corvane.Engine.Tests;

/// <summary>
/// A loopback HTTP server on a free port, plain or TLS with a self-signed certificate made for the
/// test. Paths: "/hello" answers a text, "/bytes" every byte value once, "/slow" never answers,
/// anything else 404.
/// </summary>
internal sealed class LoopbackWebServer : IDisposable
{
    public static readonly byte[] AllBytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
    /// <summary>
    /// Characters outside ASCII make a wrong decoding visible: these 9 characters take 14 bytes in
    /// UTF-8.
    /// </summary>
    public const string HelloText = "héllo, 世界";

    /// <summary>
    /// Port 0 lets the system choose a free port, so servers of tests running side by side do not
    /// collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Null means plain HTTP; both the URL scheme and the handshake follow from it.
    /// </summary>
    private readonly X509Certificate2? _certificate;

    public LoopbackWebServer(bool tls)
    {
        if (tls) _certificate = MakeCertificate();
        // Start must come before Port is read, since the real port number exists only once the
        // socket is bound. From here on clients can connect, even if the accept loop has not run
        // yet.
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"{(_certificate is null ? "http" : "https")}://127.0.0.1:{Port}{path}";

    /// <summary>The DER bytes of the server's certificate.</summary>
    public byte[] CertificateBytes => _certificate!.RawData;

    private static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=corvane test", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Url addresses the server by IP, so the certificate has to name the address itself; its
        // self-signature is then what the platform objects to, not a name mismatch.
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        // Valid from a day ago until a day ahead, so small clock differences do not matter.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Reloaded from PKCS#12 so TLS on Linux can use the private key.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Not awaited, so a client held on "/slow" does not keep others from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            Stream stream = client.GetStream();
            if (_certificate is not null)
            {
                var tls = new SslStream(stream);
                await tls.AuthenticateAsServerAsync(_certificate);
                stream = tls;
            }
            var path = await ReadPath(stream);
            if (path == "/slow")
            {
                // Holds the connection open without a byte of answer until Dispose cancels the
                // token; the cancellation then ends in the catch below.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var (status, body) = path switch
            {
                "/hello" => ("200 OK", Encoding.UTF8.GetBytes(HelloText)),
                "/bytes" => ("200 OK", AllBytes),
                _ => ("404 Not Found", Encoding.UTF8.GetBytes("nothing here")),
            };
            // Content-Length counts encoded bytes, not characters, so the body is encoded first:
            // "/hello" announces 14.
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head);
            await stream.WriteAsync(body);
            await stream.FlushAsync();
        }
        catch (Exception)
        {
            // A client that refused our certificate hangs up during the handshake.
        }
    }

    /// <summary>
    /// Takes the second word of the request line: "GET /hello HTTP/1.1" gives "/hello". A line with
    /// fewer than two words gives an empty path, which is answered with 404.
    /// </summary>
    private static async Task<string> ReadPath(Stream stream)
    {
        var buffer = new byte[4096];
        var length = 0;
        // One read may return only part of the request, so reading goes on until the blank line
        // that ends the headers, the client closes, or the buffer is full.
        while (length < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(length));
            if (n == 0) break;
            length += n;
            if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n")) break;
        }
        var line = Encoding.ASCII.GetString(buffer, 0, length).Split("\r\n")[0];
        return line.Split(' ') is [_, var path, ..] ? path : "";
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _certificate?.Dispose();
    }
}
