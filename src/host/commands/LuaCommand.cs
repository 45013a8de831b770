using System.CommandLine;
using System.Runtime.InteropServices;
using Corvane.Lua;
using static Corvane.Lua.LuaNative;

namespace Corvane.Host;

/// <summary>
/// `corvane lua FILE [ARGS]`: runs a Lua file in a prepared state (standard libraries, native modules, the binding
/// layer's start script) and prints what it prints. require finds modules in the file's own folder only, never in the
/// current directory; the arguments arrive as the chunk's ... and in the global arg (arg[0] is the file).
/// </summary>
internal static unsafe class LuaCommand
{
    // print goes through the command's writer so its lines and ours keep their order; what io.write
    // buffered before it goes out first.
    private const string PrintSource = """
        local write, select, tostring, concat, stdout = ...
        return function(...)
          local parts = {}
          for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
          stdout:flush()
          write(concat(parts, '\t'))
        end
        """;

    private static TextWriter s_output = Console.Out;

    public static Command Create()
    {
        var file = new Argument<string>("FILE") { Description = "The Lua file to run" }.RejectEmpty();
        var scriptArgs = new Argument<string[]>("ARGS") { Description = "Arguments for the script", Arity = ArgumentArity.ZeroOrMore };
        var memory = LuaMemoryOption.Create();
        var command = new Command("lua", "Run a Lua file in a prepared Lua state and print what it prints") { file, scriptArgs, memory };
        command.SetAction(parsed => Run(parsed.GetValue(file)!, parsed.GetValue(scriptArgs) ?? [], Console.Out, Console.Error,
            LuaMemoryOption.Bytes(parsed, memory)));
        return command;
    }

    /// <summary>Runs the file; 0 when it ran to the end, 1 when it could not be read or raised an error.</summary>
    public static int Run(string file, string[] args, TextWriter output, TextWriter error,
        long memoryCeilingBytes = LuaState.DefaultMemoryCeilingBytes)
    {
        var path = Path.GetFullPath(file);
        if (!File.Exists(path))
        {
            error.WriteLine($"corvane lua: cannot open {file}");
            return 1;
        }
        var loader = new LuaFileLoader();
        loader.SearchPaths.Add(Path.GetDirectoryName(path)!);
        s_output = output;
        using var lua = CreateState(loader, memoryCeilingBytes, error);
        if (lua == null) return 1;
        try
        {
            InstallPrint(lua);
            lua.Start();
            lua.DoString("arg = {}", "=arg");
            SetArguments(lua, path, args);
            RunChunk(lua, path, args);
            lua.DoString("io.stdout:flush()", "=flush");
            return 0;
        }
        catch (LuaException e)
        {
            output.Flush();
            error.WriteLine(e.Message);
            if (e.LuaTraceback != null) error.WriteLine(e.LuaTraceback);
            return 1;
        }
    }

    // A native Lua module file that is missing or broken is a setup problem: its message says which and how to fix it.
    private static LuaState? CreateState(LuaFileLoader loader, long memoryCeilingBytes, TextWriter error)
    {
        try
        {
            return new LuaState(loader, memoryCeilingBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error.WriteLine($"corvane lua: {e.Message}");
            return null;
        }
    }

    private static void InstallPrint(LuaState lua)
    {
        var L = lua.Handle;
        if (luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(PrintSource), "=print") != LUA_OK)
            throw new LuaException(lua_tostring(L, -1) ?? "print");
        LuaModule.PushFunction(L, &WriteLine);
        lua_getglobal(L, "select");
        lua_getglobal(L, "tostring");
        lua_getglobal(L, "table");
        lua_getfield(L, -1, "concat");
        lua_remove(L, -2);
        lua_getglobal(L, "io");
        lua_getfield(L, -1, "stdout");
        lua_remove(L, -2);
        if (lua_pcall(L, 5, 1, 0) != LUA_OK) throw new LuaException(lua_tostring(L, -1) ?? "print");
        lua_setglobal(L, "print");
    }

    private static void SetArguments(LuaState lua, string path, string[] args)
    {
        var table = lua.GetTable("arg")!;
        table[0] = path;
        for (var i = 0; i < args.Length; i++) table[i + 1] = args[i];
    }

    private static void RunChunk(LuaState lua, string path, string[] args) =>
        lua.Load(File.ReadAllBytes(path), "@" + path).Invoke(args.Cast<object?>().ToArray());

    [UnmanagedCallersOnly]
    private static int WriteLine(nint L)
    {
        try
        {
            s_output.WriteLine(lua_tostring(L, 1));
            return 0;
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "print", e);
        }
    }
}
