namespace Corvane.Lua.Modules.Pb;

/// <summary>How decoded 64-bit integers reach Lua: numbers, or "#..." strings for values a 32-bit integer cannot hold.</summary>
internal enum PbInt64Mode
{
    Number,
    String,
    HexString,
}
