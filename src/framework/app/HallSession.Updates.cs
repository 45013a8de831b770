using Corvane.Engine;

namespace Corvane;

// The hall's modules on demand: what a catalogue must be signed with and how downloads run, and the installer,
// made on first use for the hall's data folder.
public sealed partial class HallSession
{
    internal string ContentKey { get; set; } = "";

    internal int ParallelDownloads { get; set; } = 4;

    internal CertificateHandler? ContentCertificates { get; set; }

    internal ModuleInstaller? ModuleInstaller { get; set; }
}
