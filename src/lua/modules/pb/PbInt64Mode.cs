namespace Corvane.Lua.Modules.Pb;

/// <summary>How decoded 64-bit integers reach Lua. Strings are used only for values beyond 2^52, as "#123" or "#0x7B".</summary>
internal enum PbInt64Mode
{
    Number,
    String,
    HexString,
}
