namespace Corvane.Lua.Generator;

/// <summary>One number field of a struct that crosses the FFI field by field.</summary>
internal sealed record ValueField(string Name, bool IsDouble);
