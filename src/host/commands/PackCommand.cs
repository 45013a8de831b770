/*
 * Packs one hall or module folder, or a whole folder of modules whose catalogue is then signed.
 * The action chooses RunContent or Run. Run counts the bundle folders first, then reports through
 * printed lines or a progress bar, and both ways go through the same Pack helper. The packers
 * report each bundle through a callback, and the output and the counts both come from there. A
 * PackException ends as one line on the error writer and exit code 1; apart from a key file that
 * cannot be read, other exceptions pass on to the caller.
 */
using System.CommandLine;
using Spectre.Console;

namespace Corvane.Host;

/// <summary>
/// `corvane pack SRC OUT`: packs a hall source folder (it has a "hall" folder) into a package folder, or a game
/// module's folder into the folder of its bundles and list. With `--content --sign KEY`, SRC is a folder of module
/// folders and OUT a content server's folder: every module packed into OUT/&lt;module&gt;/ and the catalogue signed.
/// A terminal sees a progress bar, anything else one line per bundle; bundles whose sources did not change are left
/// as they are.
/// </summary>
internal static class PackCommand
{
    public static Command Create()
    {
        var source = new Argument<string>("SRC") { Description = "A hall source folder (with hall/ and maybe games/) or a game module's folder" };
        var target = new Argument<string>("OUT") { Description = "The package folder (hall) or the module's bundle folder" };
        var content = new Option<bool>("--content") { Description = "SRC holds module folders; OUT becomes a content server's folder with a signed catalogue" };
        var sign = new Option<string?>("--sign") { Description = "The private key file (corvane keys new) that signs the catalogue", HelpName = "KEY" };
        var minHall = new Option<string>("--min-hall-version") { Description = "The oldest hall version the modules run on", DefaultValueFactory = _ => "", HelpName = "VERSION" };
        var command = new Command("pack", "Pack a hall or game module source folder into bundles and list files") { source, target, content, sign, minHall };
        command.SetAction(parsed =>
        {
            // This is tested first, so a missing --sign reaches RunContent as null and is reported
            // there.
            if (parsed.GetValue(content))
                return RunContent(parsed.GetValue(source)!, parsed.GetValue(target)!, parsed.GetValue(sign), parsed.GetValue(minHall)!, Console.Out, Console.Error);
            if (parsed.GetValue(sign) is not null)
            {
                Console.Error.WriteLine("corvane pack: --sign signs a content folder's catalogue; add --content");
                return 1;
            }
            // The bar needs both conditions, so `corvane pack SRC OUT > log` gets plain lines even
            // when it is started from a terminal.
            return Run(parsed.GetValue(source)!, parsed.GetValue(target)!, Console.Out, Console.Error,
                interactive: !Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive);
        });
        return command;
    }

    /// <summary>Packs the module folders of SRC into the content folder OUT and signs its catalogue; 0 on success.</summary>
    public static int RunContent(string source, string target, string? keyFile, string minHallVersion, TextWriter output, TextWriter error)
    {
        try
        {
            // The key is checked and read before any packing starts, so a missing or unreadable
            // key leaves OUT untouched.
            if (keyFile is null) throw new PackException("--content needs --sign KEY: a hall trusts only a signed catalogue");
            string key;
            try
            {
                // Trim drops the line break a text file often ends with, so it does not become
                // part of the key.
                key = File.ReadAllText(keyFile).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Rethrown as a PackException so that the outer catch prints it in the same form
                // as the other failures and returns 1.
                throw new PackException($"cannot read the key '{keyFile}': {e.Message}");
            }
            // The target is passed as a full path but printed relative to the text as typed. That
            // works because GetRelativePath resolves a relative target against the current folder,
            // just as GetFullPath does.
            var modules = ContentPacker.Pack(Path.GetFullPath(source), Path.GetFullPath(target), key, minHallVersion,
                packed => output.WriteLine($"{(packed.Written ? "packed" : "unchanged")} {Path.GetRelativePath(target, packed.Path)}"));
            foreach (var m in modules) output.WriteLine($"{m.Name} {m.Version} {m.SizeBytes} bytes");
            output.WriteLine($"signed {Path.Combine(target, ContentCatalogue.FileName)}: {modules.Count} modules");
            return 0;
        }
        catch (PackException e)
        {
            error.WriteLine($"corvane pack: {e.Message}");
            return 1;
        }
    }

    /// <summary>Packs SRC into OUT; 0 on success, 1 with the reason on <paramref name="error"/>.</summary>
    public static int Run(string source, string target, TextWriter output, TextWriter error, bool interactive)
    {
        var sourceFolder = Path.GetFullPath(source);
        var targetFolder = Path.GetFullPath(target);
        try
        {
            // Must come before the counting below: GetDirectories throws
            // DirectoryNotFoundException for a missing folder, which the catch here does not
            // handle.
            if (!Directory.Exists(sourceFolder)) throw new PackException($"no source folder '{source}'");
            var hall = Directory.Exists(Path.Combine(sourceFolder, BundlePacker.HallFolder));
            // The count serves two ends: zero is refused, and otherwise it is the bar's maximum.
            // For a module each direct subfolder counts, so one with ui/, lua/ and audio/ gives 3.
            var bundles = hall ? BundlePacker.HallBundleFolders(sourceFolder).Count : Directory.GetDirectories(sourceFolder).Length;
            if (bundles == 0) throw new PackException($"'{source}' holds no bundle folders: a hall needs hall/<bundle>/, a module <bundle>/ folders");
            var counts = interactive ? PackWithBar(sourceFolder, targetFolder, hall, bundles) : PackWithLines(sourceFolder, targetFolder, hall, output);
            output.WriteLine($"packed {source} into {target}: {counts.Written} bundles written, {counts.Unchanged} unchanged");
            return 0;
        }
        catch (PackException e)
        {
            error.WriteLine($"corvane pack: {e.Message}");
            return 1;
        }
    }

    private static (int Written, int Unchanged) PackWithLines(string source, string target, bool hall, TextWriter output)
    {
        // The callback changes this captured local, so the totals are complete only once Pack has
        // returned.
        var counts = (Written: 0, Unchanged: 0);
        Pack(source, target, hall, packed =>
        {
            output.WriteLine($"{(packed.Written ? "packed" : "unchanged")} {Path.GetRelativePath(target, packed.Path)}");
            if (packed.Written) counts.Written++;
            else counts.Unchanged++;
        });
        return counts;
    }

    private static (int Written, int Unchanged) PackWithBar(string source, string target, bool hall, int bundles)
    {
        var counts = (Written: 0, Unchanged: 0);
        AnsiConsole.Progress().Start(progress =>
        {
            // Each reported bundle adds 1, written or unchanged, so with 4 bundle folders a report
            // moves the bar by a quarter.
            var task = progress.AddTask("packing", maxValue: bundles);
            Pack(source, target, hall, packed =>
            {
                task.Description = Path.GetFileName(packed.Path);
                task.Increment(1);
                if (packed.Written) counts.Written++;
                else counts.Unchanged++;
            });
        });
        return counts;
    }

    /// <summary>
    /// The hall flag must be the one Run counted with; otherwise the folders counted and the
    /// folders packed would follow different layouts.
    /// </summary>
    private static void Pack(string source, string target, bool hall, Action<PackedBundle> packed)
    {
        if (hall) BundlePacker.PackHall(source, target, packed);
        else BundlePacker.PackModule(source, target, packed);
    }
}
