namespace Corvane.Lua;

/// <summary>
/// Bytes that cross as a Lua string: a bound member taking one accepts a Lua string or a byte array, and one
/// returned reaches Lua as a string of the same bytes.
/// </summary>
public readonly struct LuaByteBuffer(ReadOnlyMemory<byte> bytes)
{
    public ReadOnlyMemory<byte> Bytes { get; } = bytes;

    public ReadOnlySpan<byte> Span => Bytes.Span;

    public int Length => Bytes.Length;

    public byte[] ToArray() => Bytes.ToArray();

    public static implicit operator LuaByteBuffer(byte[] bytes) => new(bytes);
}
