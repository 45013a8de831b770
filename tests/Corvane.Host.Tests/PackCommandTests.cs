/*
 * Small source trees are written under a temporary folder and packed, and the tests check the
 * bundles, the list files, the messages and the exit code. Write puts files below Source, Pack
 * runs the command inside the test process with captured writers, and ListNames reads the bundle
 * names back from a list. One test starts the real executable instead, to show that its pack
 * argument leads to the same command.
 */
namespace Corvane.Host.Tests;

public sealed class PackCommandTests : IDisposable
{
    /// <summary>
    /// Only a name is chosen here. The folder comes into being with the first Write, which is why
    /// the "missing" case can run with no source folder at all.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvane-pack-" + Guid.NewGuid().ToString("N"));

    private string Source => Path.Combine(_folder, "src");
    private string Package => Path.Combine(_folder, "out");

    [Fact]
    public void A_hall_source_becomes_a_package_whose_lists_name_every_bundle()
    {
        WriteHall();

        var (code, output, errors) = Pack(Source, Package);

        Assert.True(code == 0, errors);
        var assets = Path.Combine(Package, "StreamingAssets");
        // The comparison covers the order too: hall_lua comes before ui. The bundle under
        // games/dice is listed in the dice folder's own file, which together makes the three
        // bundles counted below.
        Assert.Equal(["hall_lua.abdata", "ui.abdata"], ListNames(Path.Combine(assets, "Manifeast.ablist")));
        Assert.Equal(["dice_lua.abdata"], ListNames(Path.Combine(assets, "dice", "diceManifeast.ablist")));
        Assert.True(File.Exists(Path.Combine(Package, "buildsettings.json")));
        Assert.Contains("packed StreamingAssets/ui.abdata", output);
        Assert.Contains("3 bundles written, 0 unchanged", output);
    }

    [Fact]
    public void Packing_again_rewrites_only_the_bundle_whose_sources_changed()
    {
        WriteHall();
        Pack(Source, Package);
        var ui = Path.Combine(Package, "StreamingAssets", "ui.abdata");
        var lua = Path.Combine(Package, "StreamingAssets", "hall_lua.abdata");
        var luaBytes = File.ReadAllBytes(lua);
        // A date long past marks the bundle. Rewriting the file would set its time to the present,
        // so finding the same stamp after the second run proves the file was left alone.
        var uiStamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(ui, uiStamp);
        var listBefore = File.ReadAllText(Path.Combine(Package, "StreamingAssets", "Manifeast.ablist"));

        // This replaces one source of hall_lua, so one of the three bundles is written and the
        // other two are reported unchanged.
        Write("hall/hall_lua/Main.lua", "return { changed = true }");
        var (code, output, _) = Pack(Source, Package);

        Assert.Equal(0, code);
        Assert.Equal(uiStamp, File.GetLastWriteTimeUtc(ui));
        Assert.NotEqual(luaBytes, File.ReadAllBytes(lua));
        Assert.Contains("unchanged StreamingAssets/ui.abdata", output);
        Assert.Contains("1 bundles written, 2 unchanged", output);
        // List lines carry each bundle's md5 and size, so new bundle content has to show up as a
        // changed list.
        Assert.NotEqual(listBefore, File.ReadAllText(Path.Combine(Package, "StreamingAssets", "Manifeast.ablist")));
    }

    [Fact]
    public void A_module_folder_packs_into_its_bundles_and_list()
    {
        Write("dice/dice_lua/Game.lua", "return {}");
        Write("dice/dice_ui/table.txt", "felt");

        // The module folder itself is the source here, so its list lands directly in the target
        // and not below StreamingAssets.
        var (code, _, errors) = Pack(Path.Combine(Source, "dice"), Path.Combine(_folder, "dice-out"));

        Assert.True(code == 0, errors);
        Assert.Equal(["dice_lua.abdata", "dice_ui.abdata"], ListNames(Path.Combine(_folder, "dice-out", "diceManifeast.ablist")));
    }

    [Theory]
    // the folder is not there at all
    [InlineData("missing", "no source folder")]
    // a folder with files but no bundle folders has nothing to pack
    [InlineData("empty", "holds no bundle folders")]
    // '=' would split the list line "name=md5,size" in the wrong place
    [InlineData("equals", "cannot stand in a list file")]
    // Icon.png and icon.png would both be the entry "icon.png"
    [InlineData("case", "differ only in case")]
    // a dangling link cannot be read
    [InlineData("unreadable", "cannot read")]
    public void Bad_source_folders_stop_with_a_clear_message_and_exit_code_1(string fault, string message)
    {
        // "missing" has no branch: nothing is written, so Source does not exist when Pack runs.
        switch (fault)
        {
            case "empty":
                Write("loose.txt", "x");
                break;
            case "equals":
                Write("hall/a=b/x.txt", "x");
                break;
            case "case":
                Write("hall/ui/Icon.png", "a");
                // Write resolves "sub/.." before creating anything, so this file lands beside
                // Icon.png. The case needs a file system that tells letter case apart; otherwise
                // the second write replaces the first.
                Write("hall/ui/sub/../icon.png", "b");
                break;
            case "unreadable":
                Write("hall/ui/ok.txt", "x");
                // ok.txt is written first because the link needs its folder to exist. The target
                // is never created, which leaves the link dangling.
                File.CreateSymbolicLink(Path.Combine(Source, "hall", "ui", "gone.txt"), Path.Combine(_folder, "nowhere"));
                break;
        }

        var (code, _, errors) = Pack(Source, Package);

        Assert.Equal(1, code);
        // StartsWith makes the command's own message the first thing on the error stream, with
        // nothing printed ahead of it.
        Assert.StartsWith("corvane pack: ", errors);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void The_executable_reaches_the_pack_command()
    {
        WriteHall();

        var (code, output, errors) = CorvaneProcess.Run(["pack", Source, Package], TimeSpan.FromMinutes(2));

        Assert.True(code == 0, errors);
        Assert.Contains("3 bundles written", output);
    }

    private void WriteHall()
    {
        Write("buildsettings.json", """{ "centerName": "Pack Hall" }""");
        Write("hall/hall_lua/Main.lua", "return {}");
        Write("hall/hall_lua/ui/Panel.lua", "return {}");
        Write("hall/ui/backdrop.txt", "backdrop");
        Write("games/dice/dice_lua/Game.lua", "return {}");
    }

    /// <summary>
    /// The name is the text before the first '=', so "ui.abdata=md5,size" gives "ui.abdata". A line
    /// without '=' makes the range throw, which fails the test.
    /// </summary>
    private static string[] ListNames(string list) =>
        File.ReadAllLines(list).Select(line => line[..line.IndexOf('=')]).ToArray();

    private void Write(string relative, string text)
    {
        var path = Path.GetFullPath(Path.Combine(Source, relative));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static (int Code, string Output, string Errors) Pack(string source, string target)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = PackCommand.Run(source, target, output, errors, interactive: false);
        return (code, output.ToString(), errors.ToString());
    }

    public void Dispose()
    {
        // The "missing" case has no folder to delete; the DirectoryNotFoundException this raises
        // is an IOException and is swallowed here.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
