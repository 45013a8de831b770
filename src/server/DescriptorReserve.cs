using Microsoft.Win32.SafeHandles;

namespace Corvane.DemoServer;

/// <summary>
/// A few descriptors held open for the moment the process runs out: when accepting fails for want of one, they
/// are let go, so the runtime finds room for the pipes and threads it needs while the server backs off, and are
/// taken again before it accepts anew. Used from the accept loop only.
/// </summary>
internal sealed class DescriptorReserve : IDisposable
{
    private const int Size = 16;
    // The room that must be left beside the reserve after an accept, for what the runtime opens meanwhile.
    private const int Headroom = 8;
    private readonly List<SafeFileHandle> _held = [];

    public DescriptorReserve() => TryRestore();

    /// <summary>Lets every held descriptor go.</summary>
    public void Release()
    {
        foreach (var handle in _held) handle.Dispose();
        _held.Clear();
    }

    /// <summary>Holds the full reserve again; false when the descriptors are not there yet.</summary>
    public bool TryRestore()
    {
        try
        {
            while (_held.Count < Size) _held.Add(File.OpenHandle("/dev/null", FileMode.Open, FileAccess.Read));
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// True when <c>Headroom</c> more descriptors could still be opened: the process is not at its limit yet. Checked
    /// after each accept, so the server stops accepting before the runtime itself finds no descriptor.
    /// </summary>
    public bool HasRoom()
    {
        var probes = new List<SafeFileHandle>(Headroom);
        try
        {
            while (probes.Count < Headroom) probes.Add(File.OpenHandle("/dev/null", FileMode.Open, FileAccess.Read));
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        finally
        {
            foreach (var probe in probes) probe.Dispose();
        }
    }

    public void Dispose() => Release();
}
