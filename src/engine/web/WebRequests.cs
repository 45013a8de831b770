using System.Net.Security;
using System.Security.Authentication;

namespace Corvane.Engine;

/// <summary>
/// Starts HTTP and HTTPS GET requests. Requests without a certificate handler share one client
/// (and its connections); a request with a handler gets a client of its own, whose TLS check asks
/// the handler. Redirects are followed, each hop checked the same way.
/// </summary>
public sealed class WebRequests : IDisposable
{
    /// <summary>The default time a request may take, start to last byte.</summary>
    public const float DefaultTimeoutSeconds = 30;

    private readonly OperationQueue _operations;
    private readonly HttpClient _shared = new(new SocketsHttpHandler(), disposeHandler: true);

    internal WebRequests(OperationQueue operations) => _operations = operations;

    /// <summary>Starts a GET of <paramref name="url"/> (http or https).</summary>
    public WebRequest Get(string url, CertificateHandler? certificateHandler = null, float timeoutSeconds = DefaultTimeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!(timeoutSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), "A timeout is longer than 0 seconds.");
        var request = new WebRequest(url, Task.Run(() => Fetch(url, certificateHandler, timeoutSeconds)));
        _operations.Track(request);
        return request;
    }

    private async Task<WebResponse> Fetch(string url, CertificateHandler? handler, float timeoutSeconds)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return new WebResponse([], 0, $"Cannot read '{url}': only http and https URLs can be requested");
        var client = handler is null ? _shared : new HttpClient(HandlerFor(handler), disposeHandler: true);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return new WebResponse([], status, $"Cannot read '{url}': HTTP {status} {response.ReasonPhrase}");
            var body = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            return new WebResponse(body, status, "");
        }
        catch (OperationCanceledException)
        {
            return new WebResponse([], 0, $"Cannot read '{url}': no answer within {timeoutSeconds} seconds");
        }
        catch (HttpRequestException e) when (e.InnerException is AuthenticationException)
        {
            return new WebResponse([], 0, $"Cannot read '{url}': the server's certificate was refused");
        }
        catch (HttpRequestException e)
        {
            return new WebResponse([], 0, $"Cannot read '{url}': {e.Message}");
        }
        finally
        {
            if (client != _shared) client.Dispose();
        }
    }

    private static SocketsHttpHandler HandlerFor(CertificateHandler handler) => new()
    {
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                certificate is not null && Ask(handler, certificate.GetRawCertData(), errors == SslPolicyErrors.None),
        },
    };

    /// <summary>The handler's verdict; one that throws refuses the certificate.</summary>
    private static bool Ask(CertificateHandler handler, byte[] der, bool platformAccepts)
    {
        try
        {
            return handler.Check(der, platformAccepts);
        }
        catch (Exception)
        {
            return false;
        }
    }

    public void Dispose() => _shared.Dispose();
}
