using Corvane.Engine;
using Corvane.Lua;

namespace Corvane;

/// <summary>
/// Lua's door to modules on demand: check what a content server offers against what is installed, and install or
/// update a module while the hall runs (docs/modules-on-demand.md). Callbacks run on the main thread. The settings
/// and the installer are the running hall's.
/// </summary>
public static class ModuleUpdater
{
    /// <summary>The public key (base64 Ed25519) a catalogue must be signed with; the package's "contentKey".</summary>
    public static string TrustedKey { get => Session.ContentKey; set => Session.ContentKey = value; }

    /// <summary>How results reach the main thread: the hall hands in its main-thread queue.</summary>
    public static Action<Action> Poster { get => Session.ModulePoster; set => Session.ModulePoster = value; }

    /// <summary>Files one download fetches at once. The default is 4.</summary>
    public static int ParallelDownloads { get => Session.ParallelDownloads; set => Session.ParallelDownloads = value; }

    /// <summary>Checks the server's certificate on https addresses (the public-key pin); none leaves it to the platform.</summary>
    public static CertificateHandler? CertificateHandler
    {
        get => Session.ContentCertificates;
        set
        {
            Session.ContentCertificates = value;
            Reset();
        }
    }

    private static AppHallState Session => AppHallState.Current;

    /// <summary>
    /// Fetches and verifies the catalogue at <paramref name="url"/>; <paramref name="callback"/> hears (true, catalogue)
    /// with every module's state, or (false, reason, message).
    /// </summary>
    public static void Check(string url, LuaFunction callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var installer = Installer();
        var address = url.EndsWith('/') ? url : url + "/";
        _ = Task.Run(async () =>
        {
            try
            {
                var catalogue = await installer.FetchCatalogueAsync(address, CancellationToken.None);
                var view = new ModuleCatalogueView(installer.Offers(catalogue));
                installer.Post(() => callback.Call(true, view));
            }
            catch (ModuleFailureException e)
            {
                installer.Post(() => callback.Call(false, e.Failure.Reason, e.Failure.Message));
            }
        });
    }

    /// <summary>
    /// Installs or updates <paramref name="module"/> from <paramref name="url"/>: <paramref name="onProgress"/> hears
    /// a <see cref="ModuleProgress"/> four times a second, then <paramref name="onDone"/> the module's name or
    /// <paramref name="onFailed"/> a reason and a message.
    /// </summary>
    public static ModuleDownload Install(string url, string module, LuaFunction? onProgress, LuaFunction? onDone, LuaFunction? onFailed)
    {
        var installer = Installer();
        installer.ParallelDownloads = ParallelDownloads;
        return installer.Install(url, module,
            onProgress is null ? null : p => onProgress.Call(p),
            onDone is null ? null : name => onDone.Call(name),
            onFailed is null ? null : f => onFailed.Call(f.Reason, f.Message));
    }

    /// <summary>Drops the installer, so the next call makes one with the settings of now.</summary>
    internal static void Reset()
    {
        Session.ModuleInstaller?.Dispose();
        Session.ModuleInstaller = null;
    }

    private static ModuleInstaller Installer() =>
        Session.ModuleInstaller ??= new ModuleInstaller(Util.dataPath, TrustedKey, World.Current?.Application.Version ?? "1.0", action => Poster(action), Session.ContentCertificates);
}
