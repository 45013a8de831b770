/*
 * Creates the connected rig for a kind and payload size; the caller disposes it, and an unlisted
 * kind throws.
 */
namespace Quillnet.Benchmarks.Transport;

internal static class RigFactory
{
    public static IRig Create(RigKind kind, int size) => kind switch
    {
        RigKind.Raw => new RawRig(size),
        RigKind.Session => new SessionRig(size),
        RigKind.SessionLargeBuffer => new SessionRig(size, ushort.MaxValue),
        RigKind.DotNetty => new NettyRig(size),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
