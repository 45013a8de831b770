namespace Corvane.Lua.Modules.Pb;

/// <summary>What a loaded type is; pb.type and pb.types report it as "message", "enum" or "map".</summary>
internal enum PbKind
{
    Message,
    Enum,
    /// <summary>The generated entry message of a map field (key = 1, value = 2).</summary>
    Map,
}
