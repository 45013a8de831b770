/*
 * Declares the options of the run command, checks them during parsing and hands them to a
 * SceneRunner, whose result becomes the exit code. A check on one value sits on its option, and a
 * rule between options sits on the command. Parse errors keep the action from running, so it reads
 * the values without testing them again. It settles the package folder through a chain of
 * fallbacks and sets one piece of static state, the picked photo's path, before the runner starts.
 */
using System.CommandLine;
using System.Globalization;

namespace Corvane.Host;

/// <summary>`corvane run`: opens the window (or runs headless) and plays a scene of the package.</summary>
internal static class RunCommand
{
    public static Command Create()
    {
        var headless = new Option<bool>("--headless") { Description = "Run with no window: time advances one frame of the target rate per frame, without waiting while nothing loads" };
        var frames = new Option<int?>("--frames")
        {
            Description = "Stop after N frames",
            // Parsed here, so a value that is no count is a usage error rather than an exception from the validator.
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                // NumberStyles.None takes digits only, so '-5', '+5' and '1,000' fail to parse.
                // 3000000000 overflows an int and fails too, while 0 parses but is stopped by the
                // lower limit. All of them end in the error below.
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count >= 1)
                    return count;
                result.AddError($"--frames must be a whole number from 1 to {int.MaxValue}, got '{text}'");
                return null;
            },
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame to FILE as PNG (needs --frames)", HelpName = "FILE" }.RejectEmpty();
        screenshot.Validators.Add(result =>
        {
            // The length pattern leaves an empty name to RejectEmpty, so one mistake gives one
            // message. Case is ignored: 'last.PNG' passes and 'last.jpg' does not.
            if (result.Tokens.Count == 1 && result.Tokens[0].Value is { Length: > 0 } name && !name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                result.AddError($"--screenshot writes PNG: FILE must end in .png, got '{name}'");
        });
        var package = new Option<string?>("--package") { Description = "The package folder (default: the demo beside the executable)", HelpName = "DIR" }.RejectEmpty();
        var data = new Option<string?>("--data") { Description = "The writable data folder (default: $XDG_DATA_HOME/Corvane/<hall name>)", HelpName = "DIR" }.RejectEmpty();
        var dev = new Option<string?>("--dev") { Description = "Run a hall's Lua straight from its source folders below DIR (the package defaults to DIR)", HelpName = "DIR" }.RejectEmpty();
        var photo = new Option<string?>("--photo") { Description = "The picture a hall's photo-album request picks on the desktop (default: the request stays unanswered)", HelpName = "FILE" }.RejectEmpty();
        photo.Validators.Add(result =>
        {
            // File.Exists is false for a folder as well, so a folder's path is refused here. A
            // relative name is looked up from the current folder, the same base the action uses to
            // make it absolute.
            if (result.Tokens.Count == 1 && result.Tokens[0].Value is { Length: > 0 } name && !File.Exists(name))
                result.AddError($"--photo: no file at '{name}'");
        });
        var scene = new Argument<string?>("SCENE") { Description = "The scene to open (default: the package's first scene)", Arity = ArgumentArity.ZeroOrOne };

        var profile = new Option<string?>("--profile") { Description = "Sample the hall's Lua over the run: folded stacks to FILE, the top functions printed", HelpName = "FILE" }.RejectEmpty();
        var memory = LuaMemoryOption.Create();
        var debug = DebugOption.Create("Let an editor debug the hall's Lua over the debug adapter protocol (needs --dev)");
        var command = new Command("run", "Open the window and start a hall package, or play a scene") { headless, frames, screenshot, package, data, dev, photo, profile, memory, debug, scene };
        // Each rule is tested on its own, so a line that breaks two of them, such as --screenshot
        // without --frames and --debug without --dev, gets both messages at once.
        command.Validators.Add(result =>
        {
            if (result.GetValue(screenshot) is not null && result.GetValue(frames) is null)
                result.AddError("--screenshot needs --frames: the picture is of the last frame");
            if (result.GetValue(dev) is not null && result.GetValue(scene) is not null)
                result.AddError("--dev runs a hall, which opens its own first scene: leave SCENE out");
            if (result.GetValue(debug) is not null && result.GetValue(dev) is null)
                result.AddError("--debug maps the hall's Lua to its source files: add --dev DIR");
        });
        command.SetAction(parsed =>
        {
            // Set only when the option is given, and before the runner starts, since it travels
            // through a static property and not through RunOptions.
            if (parsed.GetValue(photo) is { } picked) DesktopActivity.PickedPhotoPath = Path.GetFullPath(picked);
            var developmentFolder = parsed.GetValue(dev) is { } folder ? Path.GetFullPath(folder) : null;
            // The first value present wins: --package, then --dev, then the default. With `--dev
            // src` alone, src is both the development folder and the package folder.
            var packageFolder = Path.GetFullPath(parsed.GetValue(package) ?? developmentFolder ?? DefaultFolders.Package);
            // The arguments are positional and several neighbours are strings, so swapping two of
            // them, say the scene and the development folder, would still compile. Keep them in
            // the order of RunOptions' parameters.
            var options = new RunOptions(
                parsed.GetValue(headless),
                parsed.GetValue(frames),
                parsed.GetValue(screenshot),
                packageFolder,
                parsed.GetValue(data) is { } dataFolder ? Path.GetFullPath(dataFolder) : null,
                parsed.GetValue(scene),
                developmentFolder,
                parsed.GetValue(profile) is { } profileFile ? Path.GetFullPath(profileFile) : null,
                LuaMemoryOption.Bytes(parsed, memory),
                parsed.GetValue(debug));
            return new SceneRunner(options, Console.Out, Console.Error).Run();
        });
        return command;
    }
}
