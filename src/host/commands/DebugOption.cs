using System.CommandLine;
using System.Globalization;

namespace Corvane.Host;

/// <summary>`--debug [PORT]`: serve the debug adapter protocol on 127.0.0.1, on PORT or 4711 when none is given.</summary>
internal static class DebugOption
{
    public static Option<int?> Create(string description) => new("--debug")
    {
        Description = $"{description} (PORT defaults to {Corvane.DapServer.DefaultPort}, loopback only)",
        HelpName = "PORT",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = result =>
        {
            if (result.Tokens.Count == 0) return Corvane.DapServer.DefaultPort;
            var text = result.Tokens[0].Value;
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= ushort.MaxValue)
                return port;
            result.AddError($"--debug takes a port from 0 to {ushort.MaxValue}, got '{text}'");
            return null;
        },
    };

    /// <summary>Starts the server and attaches the debugger to the hall; false with the reason printed when the port is unusable.</summary>
    public static bool TryAttach(HallApplication hall, int port, TextWriter output, TextWriter errors, out LuaDebugger debugger)
    {
        debugger = null!;
        if (!Corvane.DapServer.TryStart(port, out var server, out var error))
        {
            errors.WriteLine($"corvane: {error}");
            return false;
        }
        debugger = LuaDebugger.Attach(hall.World, server);
        output.WriteLine($"debugger listening on 127.0.0.1:{server.Port}");
        return true;
    }
}
