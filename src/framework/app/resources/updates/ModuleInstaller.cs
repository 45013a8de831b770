using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Text;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Installs game modules from a content server into the data folder while the hall runs. The catalogue is trusted
/// only when its Ed25519 signature verifies with the hall's key; each module file is checked against the list file
/// the catalogue names by MD5. Downloads go into "&lt;data&gt;/.updates/&lt;module&gt;/" as ".part" files that resume
/// with range requests (after a broken connection or a restart); the module becomes visible only when every file
/// verified, by swapping the staged folder in. Work runs on worker threads; results reach the main thread through
/// the poster the hall gives.
/// </summary>
internal sealed class ModuleInstaller : IDisposable
{
    public const string StagingFolder = ".updates";
    private const int MaxListBytes = 1 << 20;

    private readonly HttpClient _http;
    private readonly string _trustedKey;
    private readonly string _hallVersion;

    public ModuleInstaller(string dataPath, string trustedKey, string hallVersion, Action<Action> post, CertificateHandler? certificates = null)
    {
        DataPath = dataPath;
        _trustedKey = trustedKey;
        _hallVersion = hallVersion;
        Post = post;
        var handler = new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10), AutomaticDecompression = DecompressionMethods.None };
        if (certificates is not null)
        {
            handler.SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                    certificate is not null && certificates.Check(certificate.GetRawCertData(), errors == SslPolicyErrors.None),
            };
        }
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public string DataPath { get; }

    public Action<Action> Post { get; }

    /// <summary>Files fetched at once by one download. The default is 4.</summary>
    public int ParallelDownloads { get; set; } = 4;

    /// <summary>Seconds a request may wait for an answer, or a body for its next bytes, before it counts as a network failure.</summary>
    public double StallSeconds { get; set; } = 30;

    /// <summary>Free bytes where the data folder is; replaceable so a full disk can be shown.</summary>
    public Func<string, long> FreeBytes { get; set; } = folder => new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;

    internal HttpClient Http => _http;

    /// <summary>Fetches and verifies the catalogue at <paramref name="url"/> (its folder, ending in "/").</summary>
    public async Task<ContentCatalogue> FetchCatalogueAsync(string url, CancellationToken cancel)
    {
        var bytes = await GetBytesAsync(url + ContentCatalogue.FileName, ContentCatalogue.MaxBytes, cancel);
        var signature = Encoding.ASCII.GetString(await GetBytesAsync(url + ContentCatalogue.SignatureFileName, 1024, cancel));
        if (_trustedKey.Length == 0)
            throw ModuleFailureException.Of(ModuleFailure.Signature, "the hall has no content key (buildsettings.json \"contentKey\"), so no catalogue can be trusted");
        if (!ContentKeys.Verify(_trustedKey, bytes, signature))
            throw ModuleFailureException.Of(ModuleFailure.Signature, $"the catalogue at {url} is not signed with the hall's key");
        if (!ContentCatalogue.TryParse(bytes, out var catalogue, out var error))
            throw ModuleFailureException.Of(ModuleFailure.Catalogue, error);
        return catalogue;
    }

    /// <summary>What this hall has of each module of the catalogue.</summary>
    public IReadOnlyList<ModuleOffer> Offers(ContentCatalogue catalogue) =>
        catalogue.Modules.Select(m => new ModuleOffer(m.Name, m.Version, m.SizeBytes, StateOf(m))).ToList();

    public string StateOf(CatalogueEntry module)
    {
        var list = Path.Combine(ModuleFolder(module.Name), ContentPacker.ListName(module.Name));
        if (!File.Exists(list)) return ModuleOffer.Missing;
        using var stream = File.OpenRead(list);
        return Convert.ToHexStringLower(MD5.HashData(stream)) == module.ListMd5 ? ModuleOffer.Installed : ModuleOffer.Update;
    }

    public bool HallCanRun(CatalogueEntry module) => ContentCatalogue.HallIsRecentEnough(_hallVersion, module.MinHallVersion);

    /// <summary>Starts installing <paramref name="module"/> from <paramref name="url"/>.</summary>
    public ModuleDownload Install(string url, string module, Action<ModuleProgress>? progress, Action<string>? done, Action<ModuleFailure>? failed)
    {
        RecoverSwap(module);
        var download = new ModuleDownload(this, Normalise(url), module, progress, done, failed);
        download.Start();
        return download;
    }

    public string ModuleFolder(string module) => Path.Combine(DataPath, module);

    public string StagingFor(string module) => Path.Combine(DataPath, StagingFolder, module);

    /// <summary>A crash between the two renames of a swap leaves the old module aside: it is put back.</summary>
    public void RecoverSwap(string module)
    {
        var old = StagingFor(module) + ".old";
        if (!Directory.Exists(ModuleFolder(module)) && Directory.Exists(old)) Directory.Move(old, ModuleFolder(module));
    }

    internal async Task<byte[]> GetBytesAsync(string url, int maxBytes, CancellationToken cancel)
    {
        using var response = await SendAsync(new HttpRequestMessage(HttpMethod.Get, url), cancel);
        if (response.Content.Headers.ContentLength > maxBytes) throw ModuleFailureException.Of(ModuleFailure.Catalogue, $"{url} is larger than {maxBytes} bytes");
        await using var body = await response.Content.ReadAsStreamAsync(cancel);
        var memory = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await ReadAsync(body, buffer, cancel)) > 0)
        {
            if (memory.Length + read > maxBytes) throw ModuleFailureException.Of(ModuleFailure.Catalogue, $"{url} is larger than {maxBytes} bytes");
            memory.Write(buffer, 0, read);
        }
        return memory.ToArray();
    }

    /// <summary>Sends and waits for the answer's headers; 404 and other failures become module failures.</summary>
    internal async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stall.CancelAfter(TimeSpan.FromSeconds(StallSeconds));
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token);
        }
        catch (HttpRequestException e)
        {
            throw ModuleFailureException.Of(ModuleFailure.Network, $"{request.RequestUri}: {e.Message}");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw ModuleFailureException.Of(ModuleFailure.Network, $"{request.RequestUri}: no answer within {StallSeconds} s");
        }
        if (response.StatusCode == HttpStatusCode.NotFound)
        {
            response.Dispose();
            throw ModuleFailureException.Of(ModuleFailure.NotFound, $"{request.RequestUri}: not found (404)");
        }
        if (!response.IsSuccessStatusCode)
        {
            response.Dispose();
            throw ModuleFailureException.Of(ModuleFailure.Network, $"{request.RequestUri}: the server answered {(int)response.StatusCode}");
        }
        return response;
    }

    /// <summary>A read that fails as a network failure when the body stalls.</summary>
    internal async ValueTask<int> ReadAsync(Stream body, Memory<byte> buffer, CancellationToken cancel)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stall.CancelAfter(TimeSpan.FromSeconds(StallSeconds));
        try
        {
            return await body.ReadAsync(buffer, stall.Token);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            throw ModuleFailureException.Of(ModuleFailure.Network, $"the connection broke: {e.Message}");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw ModuleFailureException.Of(ModuleFailure.Network, $"no data for {StallSeconds} s");
        }
    }

    private static string Normalise(string url) => url.EndsWith('/') ? url : url + "/";

    public void Dispose() => _http.Dispose();
}
