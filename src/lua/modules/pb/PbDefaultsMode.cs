namespace Corvane.Lua.Modules.Pb;

/// <summary>Whether decode fills fields that the data left out with their default values.</summary>
internal enum PbDefaultsMode
{
    None,
    Always,
    /// <summary>Only for proto3 messages, where an absent field means its zero value.</summary>
    Proto3,
}
