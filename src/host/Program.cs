using System.CommandLine;
using Corvane.Host;

var root = new RootCommand("corvane: the desktop client of the card-and-dice game hall");
root.Subcommands.Add(RunCommand.Create());
root.Subcommands.Add(LuaCommand.Create());
root.Subcommands.Add(PackCommand.Create());
root.Subcommands.Add(ServeCommand.Create());
return root.Parse(args).Invoke();
