namespace Corvane.Lua.Modules.Struct;

/// <summary>One data item of a struct format: its option letter and its size in bytes (for 'c', the count).</summary>
internal readonly record struct StructItem(byte Option, int Size)
{
    /// <summary>'s', 'z' and 'c0' take their length from the data, so a format holding them has no fixed size.</summary>
    public bool HasVariableSize => Option is (byte)'s' or (byte)'z' || (Option == (byte)'c' && Size == 0);

    /// <summary>The signed integer options are the lower-case ones.</summary>
    public bool IsSigned => Option is (byte)'b' or (byte)'h' or (byte)'l' or (byte)'i';
}
