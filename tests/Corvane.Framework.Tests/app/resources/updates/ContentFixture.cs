using System.Security.Cryptography;
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.App.Resources.Updates;

/// <summary>
/// Two module sources ("dice": a small bundle of text and a 1 MiB bundle of noise; "cards": one small bundle), packed
/// into a signed content folder, served by a <see cref="TestContentServer"/>, and a data folder to install into.
/// </summary>
internal sealed class ContentFixture : IDisposable
{
    public const int BigBytes = 1 << 20;

    private readonly TempFolder _root = new();

    public ContentFixture(string minHallVersion = "")
    {
        (PrivateKey, PublicKey) = ContentKeys.Create();
        Write("sources/dice/dice_text/rules.txt", "small or big");
        Write("sources/dice/dice_noise/noise.bytes", RandomNumberGenerator.GetBytes(BigBytes));
        Write("sources/cards/cards_text/rules.txt", "three cards");
        MinHallVersion = minHallVersion;
        Pack();
        Server = new TestContentServer(Content);
    }

    public string PrivateKey { get; }
    public string PublicKey { get; }
    public string MinHallVersion { get; }
    public string Sources => _root["sources"];
    public string Content => _root["content"];
    public string Data => _root["data"] + "/";
    public TestContentServer Server { get; }

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_root[relative])!);
        File.WriteAllBytes(_root[relative], bytes);
    }

    public IReadOnlyList<CatalogueEntry> Pack() => ContentPacker.Pack(Sources, Content, PrivateKey, MinHallVersion);

    /// <summary>An installer into the data folder whose callbacks run where they are posted.</summary>
    public ModuleInstaller Installer(string? key = null, string hallVersion = "1.0") =>
        new(Data, key ?? PublicKey, hallVersion, action => action());

    /// <summary>Installs and waits: the module's name, or the failure.</summary>
    public static async Task<(string? Done, ModuleFailure? Failed, List<ModuleProgress> Progress)> Install(ModuleInstaller installer, string url, string module,
        Action<ModuleDownload>? whileRunning = null)
    {
        var finished = new TaskCompletionSource<(string?, ModuleFailure?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var progress = new List<ModuleProgress>();
        var download = installer.Install(url, module, p => { lock (progress) progress.Add(p); },
            name => finished.TrySetResult((name, null)), failure => finished.TrySetResult((null, failure)));
        whileRunning?.Invoke(download);
        var (done, failed) = await finished.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return (done, failed, progress);
    }

    public string InstalledFile(string module, string file) => Path.Combine(Data, module, file);

    public void Dispose()
    {
        Server.Dispose();
        _root.Dispose();
    }
}
