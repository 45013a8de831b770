using System.CommandLine;

namespace Corvane.Host;

/// <summary>Path arguments checked while parsing, so a bad one is a usage error and not an exception later.</summary>
internal static class PathValidation
{
    /// <summary>An empty name (`--data ''`) names no file or folder.</summary>
    public static Option<string?> RejectEmpty(this Option<string?> option)
    {
        option.Validators.Add(result =>
        {
            if (result.Tokens.Count == 1 && result.Tokens[0].Value.Length == 0)
                result.AddError($"{option.Name} needs a path, got ''");
        });
        return option;
    }

    public static Argument<string> RejectEmpty(this Argument<string> argument)
    {
        argument.Validators.Add(result =>
        {
            if (result.Tokens.Count == 1 && result.Tokens[0].Value.Length == 0)
                result.AddError($"{argument.Name} needs a path, got ''");
        });
        return argument;
    }
}
