namespace quillnet;

/// <summary>Reads the little-endian fields of one received message; a field past the end throws.</summary>
internal ref struct MessageReader
{
    private readonly ReadOnlySpan<byte> _message;
    private int _position;

    public MessageReader(ReadOnlySpan<byte> message)
    {
        _message = message;
        _position = 0;
    }

    public byte ReadByte()
    {
        if (_position >= _message.Length)
            throw new EndOfStreamException("Message ends before its fields.");
        return _message[_position++];
    }

    public ushort ReadUInt16()
    {
        var low = ReadByte();
        return (ushort)(low | ReadByte() << 8);
    }

    /// <summary>The unread bytes as a fresh array.</summary>
    public byte[] RestToArray()
    {
        var rest = _message[_position..];
        if (rest.IsEmpty)
            return [];
        var copy = GC.AllocateUninitializedArray<byte>(rest.Length);
        rest.CopyTo(copy);
        return copy;
    }
}
