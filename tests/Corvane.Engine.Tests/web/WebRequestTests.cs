/*
 * Exercises the engine's web requests against a LoopbackWebServer: content, HTTP errors,
 * certificate decisions, timeouts, refused URLs and waiting in a routine. Most tests start a
 * request through the fixture's world and pass it to Finish, which steps until it is done, then
 * compare its error text and content. The nested handlers stand for the different ways a
 * certificate check can end.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public sealed class WebRequestTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Waits for the request and returns it, so a call can be wrapped in place. Done does not mean
    /// successful: refused and timed-out requests come through here too, with Error set. The URL
    /// goes along to label the wait.
    /// </summary>
    private WebRequest Finish(WebRequest request)
    {
        _f.StepUntil(() => request.IsDone, request.Url);
        return request;
    }

    [Fact]
    public void Get_PlainHttp_GivesTextAndBytes()
    {
        using var server = new LoopbackWebServer(tls: false);
        var text = Finish(_f.World.Web.Get(server.Url("/hello")));
        var bytes = Finish(_f.World.Web.Get(server.Url("/bytes")));
        // An empty Error is the sign of success. The text comparison also proves that the body is
        // decoded as UTF-8.
        Assert.Equal(("", 200, LoopbackWebServer.HelloText), (text.Error, text.StatusCode, text.Text));
        Assert.Equal(LoopbackWebServer.AllBytes, bytes.Bytes);
    }

    [Fact]
    public void Get_NotFound_GivesTheStatusAsError()
    {
        using var server = new LoopbackWebServer(tls: false);
        var r = Finish(_f.World.Web.Get(server.Url("/missing")));
        Assert.Equal(404, r.StatusCode);
        Assert.Equal($"Cannot read '{server.Url("/missing")}': HTTP 404 Not Found", r.Error);
        // The server does send a body with its 404, "nothing here", but a failed request must not
        // expose it as content.
        Assert.Empty(r.Bytes);
    }

    // The handler decides for a self-signed server; without one the platform refuses it.
    [Theory]
    [InlineData("pinned", true)]          // accepts exactly the server's certificate
    [InlineData("other pin", false)]      // a different certificate is refused
    [InlineData("platform only", false)]  // defers to the platform, which does not trust a self-signed one
    [InlineData("throws", false)]         // a failing handler refuses
    [InlineData("none", false)]           // no handler: the platform's check alone
    public void Get_Tls_TheCertificateHandlerDecides(string handler, bool accepted)
    {
        using var server = new LoopbackWebServer(tls: true);
        // A null handler is the case "none", where the request goes out without any handler.
        CertificateHandler? h = handler switch
        {
            "pinned" => new Pinned(server.CertificateBytes),
            "other pin" => new Pinned([1, 2, 3]),
            "platform only" => new PlatformOnly(),
            "throws" => new Throwing(),
            _ => null,
        };
        var r = Finish(_f.World.Web.Get(server.Url("/hello"), h));
        if (accepted)
        {
            Assert.Equal(("", LoopbackWebServer.HelloText), (r.Error, r.Text));
        }
        else
        {
            // All refusals share one message, so a handler that throws looks the same to the
            // caller as one that returns false.
            Assert.Equal($"Cannot read '{server.Url("/hello")}': the server's certificate was refused", r.Error);
            Assert.Empty(r.Bytes);
        }
    }

    [Fact]
    public void Get_NoAnswerInTime_TimesOut()
    {
        using var server = new LoopbackWebServer(tls: false);
        // "/slow" accepts the connection and reads the request, so only the client's own time
        // limit can end the wait.
        var r = Finish(_f.World.Web.Get(server.Url("/slow"), timeoutSeconds: 0.5f));
        Assert.Equal($"Cannot read '{server.Url("/slow")}': no answer within 0.5 seconds", r.Error);
    }

    /// <summary>
    /// No server is needed: both strings must fail on their form alone, and the error quotes the
    /// URL as it was given.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x")]  // not http
    [InlineData("not a url")]
    public void Get_OtherSchemes_AreRefused(string url) =>
        Assert.Equal($"Cannot read '{url}': only http and https URLs can be requested", Finish(_f.World.Web.Get(url)).Error);

    [Fact]
    public void Get_ARoutineWaitsForIt()
    {
        using var server = new LoopbackWebServer(tls: false);
        var host = _f.World.CreateObject("host").AddComponent<Host>();
        // Stays null until the routine has resumed and stored the text, which makes it the signal
        // for the wait below.
        string? seen = null;
        host.StartRoutine(Wait());
        _f.StepUntil(() => seen is not null, "the routine");
        Assert.Equal(LoopbackWebServer.HelloText, seen);

        IEnumerator Wait()
        {
            var r = _f.World.Web.Get(server.Url("/hello"));
            // Yielding the request suspends the routine until the request is done; reading Text
            // without this wait could come before the answer.
            yield return r;
            seen = r.Text;
        }
    }

    private sealed class Pinned(byte[] der) : CertificateHandler
    {
        /// <summary>
        /// Compares the full DER bytes, so a certificate differing in a single byte is refused; the
        /// three-byte pin can match no certificate.
        /// </summary>
        public override bool ValidateCertificate(byte[] certificateData) => certificateData.AsSpan().SequenceEqual(der);
    }

    private sealed class PlatformOnly : CertificateHandler
    {
        /// <summary>
        /// Hands back the platform's own verdict, which is negative for a self-signed certificate.
        /// </summary>
        public override bool ValidateCertificate(byte[] certificateData) => PlatformAccepts;
    }

    private sealed class Throwing : CertificateHandler
    {
        public override bool ValidateCertificate(byte[] certificateData) => throw new InvalidOperationException("broken");
    }
}
