/*
 * Builds the command tree, parses the arguments once and returns the chosen command's exit code,
 * or 1 with a one-line message when no command was recognised.
 */
using System.CommandLine;
using Corvane.Host;

// Goes first because setvbuf must be called before anything is written to the stream.
LineBufferedStdout.Apply();
var root = new RootCommand("corvane: the desktop client of the card-and-dice game hall");
root.Subcommands.Add(RunCommand.Create());
root.Subcommands.Add(LuaCommand.Create());
root.Subcommands.Add(PackCommand.Create());
root.Subcommands.Add(ServeCommand.Create());
root.Subcommands.Add(KeysCommand.Create());
root.Subcommands.Add(NewCommand.Create());
root.Subcommands.Add(TestCommand.Create());
var parsed = root.Parse(args);
if (MissingCommand.TryExplain(root, parsed, args, out var message))
{
    Console.Error.WriteLine(message);
    return 1;
}
return parsed.Invoke();
