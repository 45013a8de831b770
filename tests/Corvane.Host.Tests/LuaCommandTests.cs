/*
 * Runs the executable's lua command as a child process and compares what the caller of a script
 * sees: the exact standard output, parts of the error text and the exit code. Cases maps a
 * readable name to the files, arguments and results of one run; the theory receives only the name,
 * looks the case up, writes its files and starts the script. A second theory runs one
 * memory-hungry script under different --lua-memory values.
 */
namespace Corvane.Host.Tests;

/// <summary>
/// Runs `corvane lua` on small scripts in a temporary folder. The script is game/main.lua, named
/// relative to the working directory, so modules are found beside it and not in the current folder.
/// </summary>
public sealed class LuaCommandTests : IDisposable
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-lua-").FullName;

    /// <summary>
    /// deal returns its argument up to 52 and raises an error above it: deal(5) gives 5, while
    /// deal(60) stops the script, so a print after it does not run. The module returns a table, so
    /// comparing two require results shows whether it was loaded only once.
    /// </summary>
    private const string Cards = """
        local M = {}
        function M.deal(n)
          if n > 52 then error("only 52 cards") end
          return n
        end
        return M
        """;

    /// <summary>
    /// Files maps a path relative to the temporary folder to its content, and Args follow the
    /// script name on the command line. Output must match exactly, while ErrorParts are searched
    /// for one by one in any order; an empty ErrorParts demands an empty error stream.
    /// </summary>
    private sealed record Case(Dictionary<string, string> Files, string[] Args, int ExitCode, string Output, string[] ErrorParts);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["print joins its values with tabs, in order with io.write"] = new(
            new() { ["game/main.lua"] = "io.write('chips: ')\nprint('hello', 1, nil, true, 2.5)\nio.write('end')" },
            [], 0, "chips: hello\t1\tnil\ttrue\t2.5\nend", []),
        ["arguments arrive as ... and in arg, arg[0] being the file"] = new(
            new() { ["game/main.lua"] = "print(select('#', ...), ...)\nprint(#arg, arg[1], arg[3], arg[0]:match('game/main%.lua$') ~= nil)" },
            ["two words", "中文", ""], 0, "3\ttwo words\t中文\t\n3\ttwo words\t\ttrue\n", []),
        ["require finds a module beside the script, once"] = new(
            new() { ["game/main.lua"] = "local cards = require 'lib.cards'\nprint(cards.deal(5), require('lib.cards') == cards)", ["game/lib/cards.lua"] = Cards },
            [], 0, "5\ttrue\n", []),
        ["a Lua error ends the run with its traceback"] = new(
            new() { ["game/main.lua"] = "print('before')\nlocal cards = require 'lib.cards'\ncards.deal(60)\nprint('after')", ["game/lib/cards.lua"] = Cards },
            [], 1, "before\n", ["only 52 cards", "stack traceback:", "in function 'deal'", "game/main.lua:3: in main chunk"]),
        ["a syntax error names the file and line"] = new(
            new() { ["game/main.lua"] = "print('unclosed'" },
            [], 1, "", ["game/main.lua:1: ')' expected"]),
        ["a module that is nowhere is a Lua error"] = new(
            new() { ["game/main.lua"] = "require 'nowhere'" },
            [], 1, "", ["module 'nowhere' not found", "stack traceback:"]),
        ["require never reads the current directory, even for a module beside nothing else"] = new(
            new() { ["game/main.lua"] = "print(pcall(require, 'evil'))\nprint(package.path, package.cpath)", ["evil.lua"] = "print('evil ran')", ["evil.so"] = "not a library" },
            [], 0, "false\tmodule 'evil' not found:\n\tno field package.preload['evil']\n\tno script 'evil.lua' in the loader\n\t\n", []),
        ["module names match files ignoring letter case"] = new(
            new() { ["game/main.lua"] = "print(require 'Upper', require 'lib.Cards' ~= nil)", ["game/Upper.lua"] = "return 'upper'", ["game/Lib/cards.lua"] = Cards },
            [], 0, "upper\ttrue\n", []),
        ["a runtime error in the main chunk shows the main chunk"] = new(
            new() { ["game/main.lua"] = "local t = nil\nprint(t.x)" },
            [], 1, "", ["game/main.lua:2: attempt to index local 't' (a nil value)", "stack traceback:\n\t", "game/main.lua:2: in main chunk"]),
        ["a missing file is refused before Lua starts"] = new(
            [], [], 1, "", ["corvane lua: cannot open game/main.lua"]),
    };

    /// <summary>
    /// Only the names go to xUnit: Case is private, so a public member could not expose it, and
    /// plain strings let each case be listed and run by itself.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Lua_RunsTheFile(string name)
    {
        var c = Cases[name];
        foreach (var (path, text) in c.Files)
        {
            // A path may contain folders, such as game/lib/cards.lua, and WriteAllText does not
            // create them. The case of the missing file has no files, so this loop does nothing
            // and game/main.lua stays absent.
            var full = Path.Combine(_folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        var (exitCode, output, errors) = CorvaneProcess.Run(["lua", "game/main.lua", .. c.Args], RunLimit, _folder);

        Assert.True(exitCode == c.ExitCode, $"exit code {exitCode}, expected {c.ExitCode}; stderr:\n{errors}");
        // Compared whole, so a missing tab, an extra newline or a line printed after the error
        // fails the case.
        Assert.Equal(c.Output, output);
        foreach (var part in c.ErrorParts)
            Assert.Contains(part, errors);
        if (c.ErrorParts.Length == 0) Assert.Equal("", errors);
    }

    // 96 MB of strings kept at once.
    private const string Growing = "local t = {} for i = 1, 96 do t[i] = string.rep('x', 1048576) .. i end print(#t)";

    /// <summary>
    /// Columns: the option's value, the exit code, and a part of the error text that is only looked
    /// for when the run should fail. The script keeps 96 strings of 1048576 bytes, three times the
    /// 32 MB ceiling. The upper bound 8796093022207 is 2^43 - 1, the largest number of MB whose
    /// byte count still fits in a signed 64-bit integer.
    /// </summary>
    public static TheoryData<string, int, string> MemoryCeilings => new()
    {
        { "32", 1, "not enough memory (the Lua memory ceiling of 32 MB was reached: the state holds " }, // past the ceiling
        { "0", 0, "" },                                                                                  // no ceiling
        { "lots", 1, "--lua-memory must be a whole number of MB from 0 to 8796093022207, got 'lots'" },  // a usage error
    };

    [Theory, MemberData(nameof(MemoryCeilings))]
    public void Lua_LuaMemory_SetsTheStatesCeiling(string megabytes, int exitCode, string error)
    {
        File.WriteAllText(Path.Combine(_folder, "grow.lua"), Growing);

        var (code, output, errors) = CorvaneProcess.Run(["lua", "--lua-memory", megabytes, "grow.lua"], RunLimit, _folder);

        Assert.True(code == exitCode, $"exit code {code}, expected {exitCode}; stderr:\n{errors}");
        // print(#t) comes after the loop, so "96" proves that all the strings were held at once.
        if (exitCode == 0) Assert.Equal("96\n", output);
        else Assert.Contains(error, errors);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
