/*
 * Checks the new command by what can be done with its result: the generated module is read and
 * packed, and the generated hall is packed and then run headless. Every step is a separate run of
 * the executable, and each needs the folder the step before it wrote. Refusals are checked by exit
 * code and error text alone.
 */
namespace Corvane.Host.Tests;

/// <summary>`corvane new`: what it writes, what it refuses, and that a new hall packs and starts.</summary>
public sealed class NewCommandTests : IDisposable
{
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(1);
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-new-").FullName;

    private string In(string name) => Path.Combine(_folder, name);

    [Fact]
    public void New_module_writes_its_table_spec_and_sound_and_names_the_next_step()
    {
        var run = CorvaneProcess.Run(["new", "module", "slots", In("slots")], s_limit);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("next: ./run.sh", run.Output);
        Assert.Contains("net.request('balance'", File.ReadAllText(In("slots/slots_lua/slots/game.lua")));
        Assert.Contains("require('slots.game')", File.ReadAllText(In("slots/spec/slots_spec.lua")));
        // A WAV file opens with the four ASCII bytes RIFF, so this tells a real sound file from an
        // empty or text placeholder.
        Assert.StartsWith("RIFF", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(In("slots/slots_sound/slots_click.wav")), 0, 4));
        // a module's specs are not one of its bundles
        var pack = CorvaneProcess.Run(["pack", In("slots"), In("slots-out")], s_limit);
        Assert.Equal(0, pack.ExitCode);
        // GetFiles promises no order, hence the sort. Ordinal order puts 'M' (0x4D) before '_'
        // (0x5F), so the manifest comes first.
        Assert.Equal(["slotsManifeast.ablist", "slots_lua.abdata", "slots_sound.abdata"],
            Directory.GetFiles(In("slots-out")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each row has one thing wrong: the bad names go with a folder "x" that does not exist yet,
    /// and the good name "slots" goes with ".", which does.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["new", "module", "a=b", "x"], "corvane new: 'a=b' cannot name a module: use letters, digits, '_' and '-', starting with a letter, at most 32 characters" },
        { ["new", "module", "9lives", "x"], "cannot name a module" },
        { ["new", "module", "slots", "."], "corvane new: '.' exists; a new module goes into a folder of its own" },
        { ["new", "hall", "."], "exists; a new hall goes into a folder of its own" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void Bad_names_and_existing_folders_are_refused(string[] arguments, string message)
    {
        // The paths in the rows are relative, so the temporary folder is what "." means, and a
        // folder created by mistake would land there.
        var run = CorvaneProcess.Run(arguments, s_limit, workingDirectory: _folder);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Errors);
    }

    [Fact]
    public void New_hall_packs_and_starts_its_Lua()
    {
        Assert.Equal(0, CorvaneProcess.Run(["new", "hall", In("myhall")], s_limit).ExitCode);
        Assert.Equal(0, CorvaneProcess.Run(["pack", In("myhall"), In("package")], s_limit).ExitCode);

        var run = CorvaneProcess.Run(["run", "--headless", "--frames", "300", "--package", In("package"), "--data", In("data")], s_limit);

        Assert.Equal(0, run.ExitCode);
        // The expected line carries the name of the folder the hall was created in.
        Assert.Contains("myhall started", run.Output);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
