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
    ByteBuffer,
    Function,
    Table,
    Array,
    Delegate,
    Value,
    Object,
    Any,
}
