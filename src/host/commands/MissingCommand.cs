using System.CommandLine;

namespace Corvane.Host;

/// <summary>
/// A command line that names no known command gets one line saying so, in place of the parser's
/// "Required command was not provided" followed by every token it could not match.
/// </summary>
internal static class MissingCommand
{
    /// <summary>True, with the message, when the arguments start with something other than a command.</summary>
    public static bool TryExplain(RootCommand root, ParseResult parsed, string[] args, out string message)
    {
        message = "";
        if (args.Length == 0 || parsed.Errors.Count == 0 || parsed.CommandResult.Command != root)
            return false;
        var commands = string.Join(" or ", root.Subcommands.Select(c => c.Name));
        message = args[0].StartsWith('-')
            ? $"corvane: options come after a command, as in 'corvane run {string.Join(' ', args)}'; the commands are {commands}"
            : $"corvane: unknown command '{args[0]}'; the commands are {commands} (see corvane --help)";
        return true;
    }
}
