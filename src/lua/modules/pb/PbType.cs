namespace Corvane.Lua.Modules.Pb;

/// <summary>A loaded message, map entry or enum type: its fields by number and by name, or its enum values.</summary>
internal sealed class PbType
{
    private readonly List<PbField> _fields = [];
    private readonly Dictionary<int, PbField> _byNumber = [];
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private readonly List<(string Name, int Number)> _values = [];
    private readonly Dictionary<string, int> _valueByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _valueByNameSpan;
    private readonly Dictionary<int, string> _nameByValue = [];
    private readonly Dictionary<int, byte[]> _utf8NameByValue = [];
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
    public PbKind Kind { get; }
    public bool IsProto3 { get; }

    /// <summary>Fields in field-number order, the order they are encoded in.</summary>
    public IReadOnlyList<PbField> Fields => _fields;
    /// <summary>Enum values in declaration order; the first is the default.</summary>
    public IReadOnlyList<(string Name, int Number)> Values => _values;

    public void AddField(PbField field)
    {
        if (_byNumber.Remove(field.Number, out var old))
        {
            _fields.Remove(old);
            _byName.Remove(old.Name);
        }
        if (_byName.Remove(field.Name, out var sameName))
        {
            _fields.Remove(sameName);
            _byNumber.Remove(sameName.Number);
        }
        var at = _fields.FindIndex(f => f.Number > field.Number);
        _fields.Insert(at < 0 ? _fields.Count : at, field);
        _byNumber[field.Number] = field;
        _byName[field.Name] = field;
        _smallNumbers = new PbField?[Math.Min(_byNumber.Keys.Max() + 1, SmallNumberLimit)];
        foreach (var known in _fields)
        {
            if (known.Number < _smallNumbers.Length) _smallNumbers[known.Number] = known;
        }
    }

    private const int SmallNumberLimit = 64;

    public void AddValue(string name, int number)
    {
        _values.Add((name, number));
        _valueByName[name] = number;
        if (_nameByValue.TryAdd(number, name)) _utf8NameByValue[number] = System.Text.Encoding.UTF8.GetBytes(name);
    }

    public PbField? FieldByNumber(int number) =>
        (uint)number < (uint)_smallNumbers.Length ? _smallNumbers[number] : _byNumber.GetValueOrDefault(number);
    public PbField? FieldByName(string name) => _byName.GetValueOrDefault(name);

    public bool TryGetValue(string name, out int number) => _valueByName.TryGetValue(name, out number);

    /// <summary>The number of an enum value named in UTF-8, as Lua hands it over, without allocating.</summary>
    public bool TryGetValue(ReadOnlySpan<byte> utf8Name, out int number)
    {
        var chars = utf8Name.Length <= 256 ? stackalloc char[utf8Name.Length] : new char[utf8Name.Length];
        var count = System.Text.Encoding.UTF8.GetChars(utf8Name, chars);
        return _valueByNameSpan.TryGetValue(chars[..count], out number);
    }
    public string? ValueName(int number) => _nameByValue.GetValueOrDefault(number);

    /// <summary>The name of an enum value as UTF-8, ready to push to Lua, or null.</summary>
    public byte[]? ValueNameUtf8(int number) => _utf8NameByValue.GetValueOrDefault(number);
}
