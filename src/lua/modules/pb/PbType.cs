using System.Text;

namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// A loaded message, map entry or enum type: its fields by number and by name, or its enum values. Loading the same
/// name again merges into this object; pb.clear(name) empties it and hides it until it is loaded again.
/// </summary>
internal sealed class PbType
{
    private const int SmallNumberLimit = 64;

    private readonly List<PbField> _fields = [];
    private readonly Dictionary<int, PbField> _byNumber = [];
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _valueByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _valueByNameSpan;
    private readonly Dictionary<int, PbKey> _nameByValue = [];
    // Fields by number for the common small numbers, so decoding looks them up by index.
    private PbField?[] _smallNumbers = [];

    public PbType(string fullName, PbKind kind, bool isProto3)
    {
        FullName = fullName;
        BaseName = fullName[(fullName.LastIndexOf('.') + 1)..];
        Kind = kind;
        IsProto3 = isProto3;
        _valueByNameSpan = _valueByName.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>".pkg.Outer.Inner".</summary>
    public string FullName { get; }
    /// <summary>"Inner".</summary>
    public string BaseName { get; }
    public PbKind Kind { get; set; }
    /// <summary>proto3 syntax; map entries always count as proto3.</summary>
    public bool IsProto3
    {
        get => field || Kind == PbKind.Map;
        set;
    }
    /// <summary>Dropped by pb.clear(name): invisible to lookups, and fields that refer to it are skipped.</summary>
    public bool Cleared { get; set; }

    /// <summary>Fields in field-number order, the order they are encoded in.</summary>
    public IReadOnlyList<PbField> Fields => _fields;
    /// <summary>Enum values by number, one name each (the last declared for aliases).</summary>
    public IEnumerable<(int Number, string Name)> Values => _nameByValue.OrderBy(v => v.Key).Select(v => (v.Key, v.Value.Text));

    public void AddField(PbField field)
    {
        if (_byNumber.TryGetValue(field.Number, out var old)) RemoveField(old);
        if (_byName.TryGetValue(field.Name, out var sameName)) RemoveField(sameName);
        var at = _fields.FindIndex(f => f.Number > field.Number);
        _fields.Insert(at < 0 ? _fields.Count : at, field);
        _byNumber[field.Number] = field;
        _byName[field.Name] = field;
        IndexSmallNumbers();
    }

    public void RemoveField(PbField field)
    {
        _fields.Remove(field);
        _byNumber.Remove(field.Number);
        _byName.Remove(field.Name);
        IndexSmallNumbers();
    }

    /// <summary>Forgets every field and value (pb.clear of the type).</summary>
    public void Empty()
    {
        _fields.Clear();
        _byNumber.Clear();
        _byName.Clear();
        _valueByName.Clear();
        _nameByValue.Clear();
        IndexSmallNumbers();
    }

    private void IndexSmallNumbers()
    {
        _smallNumbers = new PbField?[_byNumber.Count == 0 ? 0 : Math.Min(_byNumber.Keys.Max() + 1, SmallNumberLimit)];
        foreach (var known in _fields)
        {
            if (known.Number < _smallNumbers.Length) _smallNumbers[known.Number] = known;
        }
    }

    public void AddValue(string name, int number)
    {
        _valueByName[name] = number;
        _nameByValue[number] = new PbKey(name);
    }

    public PbField? FieldByNumber(long number) =>
        (ulong)number < (ulong)_smallNumbers.Length ? _smallNumbers[number]
            : number is > 0 and <= int.MaxValue ? _byNumber.GetValueOrDefault((int)number) : null;

    public PbField? FieldByName(string name) => _byName.GetValueOrDefault(name);

    public bool TryGetValue(string name, out int number) => _valueByName.TryGetValue(name, out number);

    /// <summary>The number of an enum value named in UTF-8, as Lua hands it over, without allocating.</summary>
    public bool TryGetValue(ReadOnlySpan<byte> utf8Name, out int number)
    {
        var chars = utf8Name.Length <= 256 ? stackalloc char[utf8Name.Length] : new char[utf8Name.Length];
        var count = Encoding.UTF8.GetChars(utf8Name, chars);
        return _valueByNameSpan.TryGetValue(chars[..count], out number);
    }

    public string? ValueName(int number) => _nameByValue.TryGetValue(number, out var value) ? value.Text : null;

    /// <summary>The name of an enum value, ready to push to Lua, or null.</summary>
    public PbKey? ValueKey(int number) => _nameByValue.GetValueOrDefault(number);
}
