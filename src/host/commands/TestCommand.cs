using System.CommandLine;
using Corvane.Engine;

namespace Corvane.Host;

/// <summary>
/// `corvane test [DIR] [busted options]`: runs the folder's spec files (`*_spec.lua`) with busted inside
/// a headless hall whose framework is bound (<see cref="SpecRun"/>). Options that corvane does not know
/// go to busted as they are (`-o junit -Xoutput report.xml`, `--filter`, `--tags`, ...). The exit code is
/// busted's: 0 when every spec passed.
/// </summary>
internal static class TestCommand
{
    public static Command Create()
    {
        var folder = new Argument<string?>("DIR") { Description = "The folder whose *_spec.lua files run, searched below it (default: the current folder)", Arity = ArgumentArity.ZeroOrOne };
        var package = new Option<string?>("--package") { Description = "A hall package whose bundles load before the specs run (default: none)", HelpName = "DIR" };
        var memory = LuaMemoryOption.Create();
        var command = new Command("test", "Run Lua spec files with busted inside a headless hall; other options go to busted") { folder, package, memory };
        command.TreatUnmatchedTokensAsErrors = false;
        command.SetAction(parsed => Run(parsed.GetValue(folder) ?? ".", parsed.GetValue(package), parsed.UnmatchedTokens, Console.Error,
            LuaMemoryOption.Bytes(parsed, memory)));
        return command;
    }

    public static int Run(string folder, string? package, IReadOnlyList<string> bustedArguments, TextWriter errors,
        long memoryCeilingBytes = Corvane.Lua.LuaState.DefaultMemoryCeilingBytes)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            errors.WriteLine($"corvane test: no folder '{folder}'");
            return 1;
        }
        var packageFolder = package is null ? null : Path.GetFullPath(package);
        if (packageFolder is not null && !HallApplication.IsHallPackage(packageFolder))
        {
            errors.WriteLine($"corvane test: '{package}' is no hall package (it has no {HallApplication.StreamingAssetsFolder} folder)");
            return 1;
        }
        if (!File.Exists(SpecRun.ShareFolder + "busted/runner.lua"))
        {
            errors.WriteLine($"corvane test: busted is missing from {SpecRun.ShareFolder}: scripts/setup.sh installs it (Debian package lua-busted)");
            return 1;
        }
        var data = Path.Combine(Path.GetTempPath(), "corvane-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var backend = new HeadlessBackend(SceneRunner.WindowWidth, SceneRunner.WindowHeight) { FrameStepSeconds = 1.0 / ZEBFrame_AppConst.GameFrameRate };
            if (!HallApplication.TryOpen(backend, SpecRun.StartFor(full, packageFolder, data) with { LuaMemoryCeilingBytes = memoryCeilingBytes }, out var hall, out var error))
            {
                errors.WriteLine($"corvane test: {error}");
                return 1;
            }
            using (hall)
            {
                hall.World.Application.LogMessageReceived += (text, _, severity) =>
                {
                    if (severity != LogSeverity.Info) errors.WriteLine($"{severity}: {text}");
                };
                if (!SpecRun.TryStart(hall, out error))
                {
                    errors.WriteLine($"corvane test: {error}");
                    return 1;
                }
                // The spec files are found below the folder; the caller's own ROOT arguments would add to them.
                return SpecRun.Run(hall, full, [.. bustedArguments, full]);
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
