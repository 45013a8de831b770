namespace Corvane.Lua.Generator;

/// <summary>How a parameter or result crosses between Lua and C#.</summary>
internal enum ValueKind
{
    Unsupported,
    Void,
    Number,
    Boolean,
    Enum,
    String,
    Bytes,
    Strings,
    /// <summary>Any other one-dimensional array of plain values or objects: a Lua sequence (with n) both ways.</summary>
    Array,
    ByteBuffer,
    Function,
    Table,
    Delegate,
    Value,
    /// <summary>A struct in the bind list: a userdata holding a copy, with the struct's bound members.</summary>
    Boxed,
    Object,
    Any,
}
