namespace Corvane.Lua.Modules.Pb;

/// <summary>How decode fills the fields that the data left out of the message tables it creates.</summary>
internal enum PbDefaultsMode
{
    /// <summary>"auto_default_values": as <see cref="Copy"/> for proto3 types, as <see cref="None"/> for proto2.</summary>
    Auto,
    /// <summary>"no_default_values".</summary>
    None,
    /// <summary>"use_default_values": scalar defaults are copied into the table.</summary>
    Copy,
    /// <summary>"use_default_metatable": the table's metatable is pb.defaults(type).</summary>
    Meta,
}
