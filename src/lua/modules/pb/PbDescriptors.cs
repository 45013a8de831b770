/*
 * Parses a binary descriptor set into plain record objects by recursive descent over one byte
 * array. TryRead starts the walk: Message loops over the records between the shared position and
 * limit and hands each tag to a callback, which stores the value through TextThen, VarintThen or
 * Text, or goes one level down through Nested. Nested narrows the limit to the inner message and
 * restores it afterwards, so position and limit must move together. A false result travels up
 * through the callers and ends the read, and Fail keeps the offset.
 */
using System.Text;

namespace Corvane.Lua.Modules.Pb;

/// <summary>The parts of descriptor.proto that pb reads, as plain records.</summary>
internal sealed class PbFileDescriptor
{
    public string Package = "";
    public bool Proto3;
    public readonly List<PbMessageDescriptor> Messages = [];
    public readonly List<PbEnumDescriptor> Enums = [];
    public readonly List<PbFieldDescriptor> Extensions = [];
}

internal sealed class PbMessageDescriptor
{
    public string? Name;
    public bool MapEntry;
    public readonly List<PbFieldDescriptor> Fields = [];
    public readonly List<PbMessageDescriptor> Nested = [];
    public readonly List<PbEnumDescriptor> Enums = [];
    public readonly List<PbFieldDescriptor> Extensions = [];
    public readonly List<string> Oneofs = [];
}

internal sealed class PbFieldDescriptor
{
    public string? Name;
    public string? Extendee;
    public int Number;
    /// <summary>
    /// Label and Type hold the raw numbers from the data, unchecked; 0 means the record had none.
    /// </summary>
    public int Label;
    public int Type;
    public string? TypeName;
    public string? DefaultValue;
    /// <summary>
    /// Null means the option was absent, which differs from an explicit false.
    /// </summary>
    public bool? Packed;
    /// <summary>
    /// Position in the message's Oneofs list. The default is -1 because 0 is a valid index.
    /// </summary>
    public int OneofIndex = -1;
    public bool Proto3Optional;
}

internal sealed class PbEnumDescriptor
{
    public string? Name;
    public readonly List<(string Name, int Number)> Values = [];
}

/// <summary>
/// Reads a binary FileDescriptorSet. Unknown fields (and known ones in an unexpected wire type) are skipped; bytes
/// that do not parse fail the whole read with the 1-based offset where the failing read began.
/// </summary>
internal sealed class PbDescriptorReader(byte[] data)
{
    /// <summary>
    /// Offset of the next unread byte in the whole array, not relative to the current message.
    /// </summary>
    private int _position;
    private int _limit = data.Length;

    /// <summary>The 1-based offset of the failing read when <see cref="TryRead"/> returns false.</summary>
    public int FailedAt { get; private set; }

    /// <summary>
    /// Each file joins the list before its content is read, so after a false result the list can
    /// end with a partly filled file. The position is not rewound, so use a new reader for each
    /// read.
    /// </summary>
    public bool TryRead(List<PbFileDescriptor> files) => Message((number, wire) =>
    {
        if (number != 1 || wire != PbScalar.WireBytes) return null;
        var file = new PbFileDescriptor();
        files.Add(file);
        return Nested(() => File(file));
    });

    private bool File(PbFileDescriptor file) => Message((number, wire) => (number, wire) switch
    {
        (2, PbScalar.WireBytes) => Text(out file.Package),
        (4, PbScalar.WireBytes) => Nested(() => MessageType(Add(file.Messages))),
        (5, PbScalar.WireBytes) => Nested(() => EnumType(Add(file.Enums))),
        (7, PbScalar.WireBytes) => Nested(() => Field(Add(file.Extensions))),
        (12, PbScalar.WireBytes) => TextThen(text => file.Proto3 = text == "proto3"),
        _ => null,
    });

    private bool MessageType(PbMessageDescriptor message) => Message((number, wire) => (number, wire) switch
    {
        (1, PbScalar.WireBytes) => TextThen(text => message.Name = text),
        (2, PbScalar.WireBytes) => Nested(() => Field(Add(message.Fields))),
        (3, PbScalar.WireBytes) => Nested(() => MessageType(Add(message.Nested))),
        (4, PbScalar.WireBytes) => Nested(() => EnumType(Add(message.Enums))),
        (6, PbScalar.WireBytes) => Nested(() => Field(Add(message.Extensions))),
        (7, PbScalar.WireBytes) => Nested(() => Message((n, w) => (n, w) == (7, PbScalar.WireVarint)
            ? VarintThen(v => message.MapEntry = v != 0) : null)),
        (8, PbScalar.WireBytes) => Nested(() => Message((n, w) => (n, w) == (1, PbScalar.WireBytes)
            ? TextThen(message.Oneofs.Add) : null)),
        _ => null,
    });

    private bool Field(PbFieldDescriptor field) => Message((number, wire) => (number, wire) switch
    {
        (1, PbScalar.WireBytes) => TextThen(text => field.Name = text),
        (2, PbScalar.WireBytes) => TextThen(text => field.Extendee = text),
        (3, PbScalar.WireVarint) => VarintThen(v => field.Number = (int)v),
        (4, PbScalar.WireVarint) => VarintThen(v => field.Label = (int)v),
        (5, PbScalar.WireVarint) => VarintThen(v => field.Type = (int)v),
        (6, PbScalar.WireBytes) => TextThen(text => field.TypeName = text),
        (7, PbScalar.WireBytes) => TextThen(text => field.DefaultValue = text),
        (8, PbScalar.WireBytes) => Nested(() => Message((n, w) => (n, w) == (2, PbScalar.WireVarint)
            ? VarintThen(v => field.Packed = v != 0) : null)),
        (9, PbScalar.WireVarint) => VarintThen(v => field.OneofIndex = (int)v),
        (17, PbScalar.WireVarint) => VarintThen(v => field.Proto3Optional = v != 0),
        _ => null,
    });

    private bool EnumType(PbEnumDescriptor type) => Message((number, wire) => (number, wire) switch
    {
        (1, PbScalar.WireBytes) => TextThen(text => type.Name = text),
        (2, PbScalar.WireBytes) => Nested(() =>
        {
            // Name and number are collected first because the records may come in either order. A
            // value without a number gets 0, and one without a name is dropped.
            string? name = null;
            var value = 0;
            var ok = Message((n, w) => (n, w) switch
            {
                (1, PbScalar.WireBytes) => TextThen(text => name = text),
                (2, PbScalar.WireVarint) => VarintThen(v => value = (int)v),
                _ => null,
            });
            if (ok && name != null) type.Values.Add((name, value));
            return ok;
        }),
        _ => null,
    });

    private static T Add<T>(List<T> list) where T : new()
    {
        var item = new T();
        list.Add(item);
        return item;
    }

    // Reads records to the limit; read returns true/false for a known field it read, null to skip the value.
    private bool Message(Func<int, int, bool?> read)
    {
        while (_position < _limit)
        {
            var reader = Reader();
            // The position has not moved yet, so the reported offset is that of the tag itself.
            if (!reader.TryReadVarint(out var tag)) return Fail(_position);
            _position = reader.Position;
            var wire = (int)(tag & 7);
            // The low three bits are the wire type and the rest the field number: tag 10 gives
            // wire 2, number 1. A number too large for int becomes 0, which matches no case and is
            // skipped.
            var number = tag >> 3 > int.MaxValue ? 0 : (int)(tag >> 3);
            var known = read(number, wire);
            if (known == false) return false;
            if (known == true) continue;
            // The callback declined the value, so the position still stands just after the tag.
            reader = Reader();
            if (!reader.TrySkip(wire, number)) return Fail(_position);
            _position = reader.Position;
        }
        return true;
    }

    private bool? Nested(Func<bool> body)
    {
        var start = _position;
        var reader = Reader();
        // Checking the length against the bytes left in the enclosing message also makes the cast
        // to int below fit.
        if (!reader.TryReadVarint(out var length) || length > (ulong)(_limit - reader.Position)) return Fail(start);
        var outerLimit = _limit;
        _position = reader.Position;
        // With a length byte of 5 at position 10, the body runs from 11 to limit 16.
        _limit = _position + (int)length;
        var ok = body();
        _position = _limit;
        _limit = outerLimit;
        return ok;
    }

    private bool Text(out string text)
    {
        text = "";
        var start = _position;
        var reader = Reader();
        if (!reader.TryReadLengthDelimited(out var bytes)) return Fail(start);
        // Invalid UTF-8 does not fail the read; the decoder puts replacement characters in its
        // place.
        text = Encoding.UTF8.GetString(bytes);
        _position = reader.Position;
        return true;
    }

    private bool? TextThen(Action<string> use)
    {
        // The callback runs only after a successful read, so a failure leaves its target
        // unchanged.
        if (!Text(out var text)) return false;
        use(text);
        return true;
    }

    private bool? VarintThen(Action<ulong> use)
    {
        var reader = Reader();
        if (!reader.TryReadVarint(out var value)) return Fail(_position);
        _position = reader.Position;
        use(value);
        return true;
    }

    /// <summary>
    /// The span starts at 0 to keep positions absolute and stops at the limit, so a read cannot run
    /// into the enclosing message. Progress counts only once the caller copies Position back.
    /// </summary>
    private PbReader Reader() => new(data.AsSpan(0, _limit)) { Position = _position };

    private bool Fail(int position)
    {
        // Only the first failure is recorded. Zero can mean "none yet" because stored offsets
        // start at 1.
        if (FailedAt == 0) FailedAt = position + 1;
        return false;
    }
}
