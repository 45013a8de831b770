/*
 * Declares the content server's options, checks them while the command line is parsed, and turns
 * the result into one Serving value. The same instance must serve Create, AddTo and Read, because
 * parsed values are looked up by the option objects it holds.
 */
using System.CommandLine;

namespace Corvane.Host;

/// <summary>`corvane serve`'s content server options: a content folder, the HTTP port and address, and whether the game server runs too.</summary>
internal sealed class ContentOptions
{
    public sealed record Serving(string? Folder, string Host, int Port, bool GameServer);

    private readonly Option<string?> _folder = new("--content") { Description = "Serve this content folder (written by corvane pack --content) over HTTP", HelpName = "DIR" };
    private readonly Option<int?> _port = new("--http-port") { Description = "The content server's port; the default is the game port + 1", HelpName = "N" };
    private readonly Option<string> _host = new("--http-host") { Description = "The address the content server listens on", DefaultValueFactory = _ => "127.0.0.1", HelpName = "ADDRESS" };
    private readonly Option<bool> _alone = new("--no-game-server") { Description = "Serve only the content, no game server" };

    public static ContentOptions Create()
    {
        var options = new ContentOptions();
        options._port.Validators.Add(result =>
        {
            // An absent port is null, which matches neither range, so it passes here and gets its
            // default in Read.
            if (result.GetValueOrDefault<int?>() is < 1 or > 65535) result.AddError("--http-port must be a port number from 1 to 65535");
        });
        options._alone.Validators.Add(result =>
        {
            // The sibling option is reached through the parent command's result, as this result
            // holds only its own value.
            if (result.GetValueOrDefault<bool>() && result.Parent?.GetValue(options._folder) is null) result.AddError("--no-game-server needs --content DIR");
        });
        return options;
    }

    public void AddTo(Command command)
    {
        command.Options.Add(_folder);
        command.Options.Add(_port);
        command.Options.Add(_host);
        command.Options.Add(_alone);
    }

    /// <summary>
    /// An explicit port wins; otherwise game port 7000 gives 7001, and the cap keeps 65535 at
    /// 65535. GameServer is the flag inverted.
    /// </summary>
    public Serving Read(ParseResult parsed, int gamePort) =>
        new(parsed.GetValue(_folder), parsed.GetValue(_host)!, parsed.GetValue(_port) ?? Math.Min(65535, gamePort + 1), !parsed.GetValue(_alone));
}
