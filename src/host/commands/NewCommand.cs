/*
 * Makes a starter module or hall on disk from templates embedded in the executable, plus a click
 * sound computed here. Both commands take the same path: check the name, refuse a target that
 * exists, fill in the placeholders, write the files, then print what was made and what to run
 * next. The name check has to come before the rest, since the name goes into file paths and its
 * first character is read to build the title. Bad names, existing targets and I/O or access
 * failures give one error line and exit code 1.
 */
using System.CommandLine;
using System.Reflection;
using System.Text;

namespace Corvane.Host;

/// <summary>
/// `corvane new module NAME [DIR]` and `corvane new hall DIR`: a working game module for the sample hall (its Lua
/// bundle with open/update/close and one request to the demo server, a sound bundle, a spec) or a hall source folder
/// that starts and draws its title, laid out as `corvane pack` reads them. Refuses a folder that exists and a name a
/// list file cannot hold, and prints the next command.
/// </summary>
internal static class NewCommand
{
    public static Command Create()
    {
        var name = new Argument<string>("NAME") { Description = "The module's name: letters, digits, '_' and '-', starting with a letter" };
        var folder = new Argument<string?>("DIR") { Description = "Where to make it; the default is samples/games/NAME", Arity = ArgumentArity.ZeroOrOne };
        var module = new Command("module", "Make a game module for the sample hall") { name, folder };
        module.SetAction(parsed => NewModule(parsed.GetValue(name)!, parsed.GetValue(folder), Console.Out, Console.Error));
        var hallFolder = new Argument<string>("DIR") { Description = "The hall source folder to make; its name names the hall" };
        var hall = new Command("hall", "Make a hall source folder") { hallFolder };
        hall.SetAction(parsed => NewHall(parsed.GetValue(hallFolder)!, Console.Out, Console.Error));
        return new Command("new", "Make a game module or a hall from a template") { module, hall };
    }

    public static int NewModule(string name, string? folder, TextWriter output, TextWriter error)
    {
        if (!IsName(name))
        {
            error.WriteLine($"corvane new: '{name}' cannot name a module: use letters, digits, '_' and '-', starting with a letter, at most 32 characters");
            return 1;
        }
        // The default is relative to the current directory: from the repository root, 'dice' goes
        // to samples/games/dice.
        var target = folder ?? Path.Combine("samples", "games", name);
        // True for a file as well as a folder, so even an empty folder is refused.
        if (Path.Exists(target))
        {
            error.WriteLine($"corvane new: '{target}' exists; a new module goes into a folder of its own");
            return 1;
        }
        var values = Values(name);
        try
        {
            // The name appears twice in the path: 'dice' gives dice_lua/dice/game.lua, the bundle
            // folder and then a folder named after the module.
            Write(Path.Combine(target, $"{name}_lua", name, "game.lua"), Template("module.game.lua", values));
            Write(Path.Combine(target, "spec", $"{name}_spec.lua"), Template("module.spec.lua", values));
            // WriteAllBytes does not create folders, unlike the Write helper used for the text
            // files.
            Directory.CreateDirectory(Path.Combine(target, $"{name}_sound"));
            File.WriteAllBytes(Path.Combine(target, $"{name}_sound", $"{name}_click.wav"), ClickSound());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"corvane new: cannot write the module into '{target}': {e.Message}");
            return 1;
        }
        output.WriteLine($"made the module {name} in {target}: {name}_lua/{name}/game.lua (the table), {name}_sound/ (its sounds), spec/{name}_spec.lua");
        output.WriteLine("next: ./run.sh to pack it into the sample hall and play it; corvane test samples --package src/host/bin/Release/net10.0/hall to run its spec");
        return 0;
    }

    public static int NewHall(string folder, TextWriter output, TextWriter error)
    {
        // The full path is taken first so that '.' yields the current folder's name, and the
        // trailing separator is cut because GetFileName returns an empty string after one:
        // 'halls/night/' gives 'night'.
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)));
        if (!IsName(name))
        {
            error.WriteLine($"corvane new: '{name}' cannot name a hall: use letters, digits, '_' and '-', starting with a letter, at most 32 characters");
            return 1;
        }
        if (Path.Exists(folder))
        {
            error.WriteLine($"corvane new: '{folder}' exists; a new hall goes into a folder of its own");
            return 1;
        }
        var values = Values(name);
        try
        {
            Write(Path.Combine(folder, "buildsettings.json"), Template("hall.buildsettings.json", values));
            Write(Path.Combine(folder, "hall", "hall_lua", "Main.lua"), Template("hall.Main.lua", values));
            Write(Path.Combine(folder, "ChannelId.txt"), "0\n");
            // Starts empty; Write would only create a folder along with a file in it.
            Directory.CreateDirectory(Path.Combine(folder, "games"));
            // the title's font: a hall carries its own fonts, as a bundle
            const string font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
            Directory.CreateDirectory(Path.Combine(folder, "hall", "fonts"));
            // Without this font on the machine the fonts folder stays empty and the command still
            // succeeds.
            if (File.Exists(font)) File.Copy(font, Path.Combine(folder, "hall", "fonts", "DejaVuSans.ttf"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"corvane new: cannot write the hall into '{folder}': {e.Message}");
            return 1;
        }
        output.WriteLine($"made the hall {name} in {folder}: buildsettings.json, hall/hall_lua/Main.lua (its entry), hall/fonts/, games/ (its modules)");
        output.WriteLine($"next: corvane pack {folder} {name}-package && corvane run --package {name}-package");
        return 0;
    }

    // A module name a catalogue can hold, short, and starting with a letter as the scripts' require names do.
    private static bool IsName(string name) =>
        ContentCatalogue.IsModuleName(name) && name.Length <= 32 && char.IsAsciiLetter(name[0]);

    /// <summary>
    /// Needs a non-empty name, which IsName has ensured. Only the first letter changes: 'my_game'
    /// becomes 'My_game' for the title.
    /// </summary>
    private static Dictionary<string, string> Values(string name) => new()
    {
        ["{{name}}"] = name,
        ["{{Title}}"] = char.ToUpperInvariant(name[0]) + name[1..],
    };

    private static string Template(string resource, Dictionary<string, string> values)
    {
        // A missing resource is a broken build, not a user's mistake, so its exception type is one
        // the callers' catch filters let through.
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Corvane.scaffold." + resource)
            ?? throw new InvalidOperationException($"the template {resource} is missing from the executable");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = reader.ReadToEnd();
        foreach (var (key, value) in values) text = text.Replace(key, value, StringComparison.Ordinal);
        return text;
    }

    /// <summary>
    /// Creates the parent folders, then insists on a new file, so an existing one raises an
    /// IOException that the caller reports. GetBytes adds no byte order mark.
    /// </summary>
    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        file.Write(Encoding.UTF8.GetBytes(text));
    }

    // 60 ms of a falling 1.2 kHz tone, mono 16-bit 22,050 Hz, as the samples' clips are.
    private static byte[] ClickSound()
    {
        const int rate = 22050;
        // Multiplying before dividing keeps the integer result exact: 22050 * 60 / 1000 = 1323
        // samples.
        var samples = rate * 60 / 1000;
        using var memory = new MemoryStream();
        using var w = new BinaryWriter(memory);
        // The u8 literals go out as bare bytes; writing a string would put a length prefix before
        // the tag and spoil the header.
        w.Write("RIFF"u8);
        // The RIFF size counts what follows this field: 36 header bytes and 1323 * 2 = 2646 bytes
        // of samples, 2682 in all. Changing the header's layout means changing the 36.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        // Bytes per second: 22050 samples of two bytes on one channel, 44100.
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            var t = (double)i / rate;
            var fade = 1 - (double)i / samples;
            // The phase is the factor times t, so the pitch heard falls twice as fast as the
            // factor: from 1200 Hz to about 1200 - 8000 * 0.06 = 720 Hz. The fade runs down to
            // nearly zero so the clip does not end in a jump, and the peak of 12000 fits a short.
            w.Write((short)(Math.Sin(2 * Math.PI * (1200 - 4000 * t) * t) * fade * 12000));
        }
        w.Flush();
        return memory.ToArray();
    }
}
