using System.Buffers;

namespace quillnet;

/// <summary>
/// Storage for frames and packages, which never leave the library: large ones are rented and handed back
/// once used, small ones are plain arrays, cheaper than a rent at that size.
/// </summary>
internal static class FrameMemory
{
    private const int PooledMinSize = 1024;

    /// <summary>Exactly <paramref name="length"/> bytes, uninitialised: the caller fills them all.</summary>
    public static ArraySegment<byte> Rent(int length) => length >= PooledMinSize
        ? new ArraySegment<byte>(ArrayPool<byte>.Shared.Rent(length), 0, length)
        : length == 0 ? ArraySegment<byte>.Empty : GC.AllocateUninitializedArray<byte>(length);

    /// <summary>Hands back storage from <see cref="Rent"/> that nothing reads any more.</summary>
    public static void Return(ArraySegment<byte> memory)
    {
        if (memory.Count >= PooledMinSize)
            ArrayPool<byte>.Shared.Return(memory.Array!);
    }
}
