using System.CommandLine;
using System.Globalization;
using Corvane.Lua;

namespace Corvane.Host;

/// <summary>`--lua-memory MB`: the memory ceiling of the Lua state a command creates, in mebibytes; 0 sets none.</summary>
internal static class LuaMemoryOption
{
    private const long BytesPerMegabyte = 1 << 20;
    private const long MaxMegabytes = long.MaxValue / BytesPerMegabyte;

    public static Option<long?> Create() => new("--lua-memory")
    {
        Description = $"The most memory Lua may hold, in MB; 0 sets no ceiling (default: {LuaState.DefaultMemoryCeilingBytes / BytesPerMegabyte})",
        HelpName = "MB",
        CustomParser = result =>
        {
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var megabytes) && megabytes <= MaxMegabytes)
                return megabytes;
            result.AddError($"--lua-memory must be a whole number of MB from 0 to {MaxMegabytes}, got '{text}'");
            return null;
        },
    };

    /// <summary>The ceiling in bytes the parsed option asks for.</summary>
    public static long Bytes(ParseResult parsed, Option<long?> option) =>
        parsed.GetValue(option) is { } megabytes ? megabytes * BytesPerMegabyte : LuaState.DefaultMemoryCeilingBytes;
}
