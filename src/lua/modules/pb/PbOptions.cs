namespace Corvane.Lua.Modules.Pb;

/// <summary>The settings pb.option changes; each <see cref="PbState"/> has its own. Defaults are the first word of each pair.</summary>
internal sealed class PbOptions
{
    /// <summary>"enum_as_name" (default) / "enum_as_value".</summary>
    public bool EnumAsValue { get; private set; }
    /// <summary>"int64_as_number" (default) / "int64_as_string" / "int64_as_hexstring".</summary>
    public PbInt64Mode Int64Mode { get; private set; }
    /// <summary>"auto_default_values" (default) / "no_default_values" / "use_default_values" / "use_default_metatable".</summary>
    public PbDefaultsMode DefaultsMode { get; private set; }
    /// <summary>"disable_hooks" (default) / "enable_hooks".</summary>
    public bool EnableHooks { get; private set; }
    /// <summary>"disable_enchooks" (default) / "enable_enchooks".</summary>
    public bool EnableEncodeHooks { get; private set; }
    /// <summary>"no_encode_default_values" (default) / "encode_default_values": proto3 zero values are written too.</summary>
    public bool EncodeDefaultValues { get; private set; }
    /// <summary>"no_decode_default_array" (default) / "decode_default_array": absent repeated fields become {}.</summary>
    public bool DecodeDefaultArray { get; private set; }
    /// <summary>"no_decode_default_message" (default) / "decode_default_message": absent messages become defaults.</summary>
    public bool DecodeDefaultMessage { get; private set; }

    /// <summary>Applies one option word; false when the word is unknown. Encoding is always in field-number order,
    /// so "encode_order" and "no_encode_order" are accepted and change nothing.</summary>
    public bool TryApply(string option)
    {
        switch (option)
        {
            case "enum_as_name": EnumAsValue = false; return true;
            case "enum_as_value": EnumAsValue = true; return true;
            case "int64_as_number": Int64Mode = PbInt64Mode.Number; return true;
            case "int64_as_string": Int64Mode = PbInt64Mode.String; return true;
            case "int64_as_hexstring": Int64Mode = PbInt64Mode.HexString; return true;
            case "auto_default_values": DefaultsMode = PbDefaultsMode.Auto; return true;
            case "no_default_values": DefaultsMode = PbDefaultsMode.None; return true;
            case "use_default_values": DefaultsMode = PbDefaultsMode.Copy; return true;
            case "use_default_metatable": DefaultsMode = PbDefaultsMode.Meta; return true;
            case "enable_hooks": EnableHooks = true; return true;
            case "disable_hooks": EnableHooks = false; return true;
            case "enable_enchooks": EnableEncodeHooks = true; return true;
            case "disable_enchooks": EnableEncodeHooks = false; return true;
            case "encode_default_values": EncodeDefaultValues = true; return true;
            case "no_encode_default_values": EncodeDefaultValues = false; return true;
            case "decode_default_array": DecodeDefaultArray = true; return true;
            case "no_decode_default_array": DecodeDefaultArray = false; return true;
            case "decode_default_message": DecodeDefaultMessage = true; return true;
            case "no_decode_default_message": DecodeDefaultMessage = false; return true;
            case "encode_order" or "no_encode_order": return true;
            default: return false;
        }
    }

    /// <summary>The defaults mode that applies to message tables of one type.</summary>
    public PbDefaultsMode ModeFor(PbType type) =>
        DefaultsMode != PbDefaultsMode.Auto ? DefaultsMode : type.IsProto3 ? PbDefaultsMode.Copy : PbDefaultsMode.None;
}
