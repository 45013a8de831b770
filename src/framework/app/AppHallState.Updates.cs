using Corvane.Engine;

namespace Corvane;

// The hall's modules on demand: what a catalogue must be signed with and how downloads run, and the installer,
// made on first use for the hall's data folder.
internal sealed partial class AppHallState
{
    internal string ContentKey { get; set; } = "";

    internal int ParallelDownloads { get; set; } = 4;

    internal CertificateHandler? ContentCertificates { get; set; }

    /// <summary>How results reach the main thread; the hall hands in its main-thread queue.</summary>
    internal Action<Action> ModulePoster { get; set; } = action => action();

    internal ModuleInstaller? ModuleInstaller { get; set; }
}
