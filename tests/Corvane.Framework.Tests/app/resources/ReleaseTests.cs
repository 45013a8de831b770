/*
 * Starts a hall and checks how packed bundles are released from the package into the data folder,
 * and which of them are then loaded. Tests tamper with one stage at a time: the packed list
 * between Pack and Start, the data folder before Start, or a released file between two starts.
 * They then compare files on disk, registered bundles and logged messages. A refused entry or
 * bundle is logged and skipped while the hall's start goes on.
 */
namespace Corvane.Framework.Tests.App.Resources;

[Collection(FrameworkLogCollection.Name)]
public sealed class ReleaseTests
{
    [Fact]
    public void A_list_key_outside_the_folder_is_refused_and_nothing_is_written_for_it()
    {
        using var hall = new HallRun();
        // Packing first creates the list, so the hostile entry can be appended before Start reads
        // it.
        hall.Pack();
        // A real file waits where the entry points, so the absence of a copy in the data folder is
        // due to the refusal and not to a missing source.
        File.WriteAllText(hall.Package + "/evil.abdata", "outside");
        File.AppendAllText(hall.Assets + "/Manifeast.ablist", "../evil.abdata=x\n");

        hall.Start();

        Assert.Contains("list entry refused, not a plain file name: ../evil.abdata", hall.Framework("[Warn]"));
        Assert.False(File.Exists(hall.Data + "/evil.abdata"));
        // Lua still got as far as its Start call, so one bad entry does not stop the hall.
        Assert.Equal("Start", hall.LuaValue("calls[2]"));
    }

    [Fact]
    public void A_bundle_that_does_not_match_its_md5_and_size_is_not_loaded()
    {
        using var hall = new HallRun().File("hall/ui/note.txt", "hello");
        hall.Start();
        Assert.True(ZEBFrame_ResourceManager.CommonBundles.ContainsKey("ui"));
        var path = hall.DataFolder + "ui.abdata";
        var packed = File.ReadAllBytes(path);
        // Adds 17 bytes to the released copy only. The second Start does not release the bundle
        // again, so it checks this damaged file against the list and reports both sizes and
        // hashes.
        File.AppendAllText(path, "partly downloaded");
        var damaged = File.ReadAllBytes(path);

        hall.Start();

        Assert.False(ZEBFrame_ResourceManager.CommonBundles.ContainsKey("ui"));
        var errors = hall.Framework("[Error]");
        Assert.Contains($"bundle file {path} does not match its list entry: expected {packed.Length} bytes, md5 {Md5(packed)}; "
            + $"found {damaged.Length} bytes, md5 {Md5(damaged)}", errors);
        Assert.Contains("ExtractFile no bundle ui.abdata", errors);
        Assert.Equal("Start", hall.LuaValue("calls[2]"));
    }

    [Fact]
    public void With_verifyBundles_off_a_bundle_whose_list_value_differs_still_loads()
    {
        using var hall = new HallRun()
            .File("buildsettings.json", """{ "verifyBundles": false }""")
            .File("hall/ui/note.txt", "hello");
        // The list exists only after packing, and Start must then work from the edited copy. With
        // the check on, the false MD5 and the size of 1 would get the bundle refused.
        hall.Pack();
        var list = hall.Assets + "/Manifeast.ablist";
        // What another tool might write: a value of the checked form that is not this file's.
        File.WriteAllText(list, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(list), "(?m)^ui\\.abdata=.*$", "ui.abdata=" + new string('0', 32) + ",1"));

        hall.Start();

        Assert.True(ZEBFrame_ResourceManager.CommonBundles.ContainsKey("ui"));
        Assert.DoesNotContain(hall.Framework("[Error]"), e => e.Contains("does not match its list entry", StringComparison.Ordinal));
    }

    /// <summary>
    /// Lower-case hex, the form in which the error message prints hashes.
    /// </summary>
    private static string Md5(byte[] content) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(content));

    [Fact]
    public void A_released_file_is_renamed_into_place_and_leaves_no_temporary_behind()
    {
        using var hall = new HallRun().File("hall/ui/note.txt", "hello");
        hall.Start();

        // A bundle is first written under its name plus ".part" and then renamed, so a
        // half-written file never bears the final name.
        Assert.Empty(Directory.EnumerateFiles(hall.DataFolder, "*.part"));
        Assert.Equal(File.ReadAllBytes(hall.Assets + "/ui.abdata"), File.ReadAllBytes(hall.DataFolder + "ui.abdata"));
    }

    [Fact]
    public void A_temporary_name_that_is_a_link_is_replaced_and_what_it_points_at_stays_untouched()
    {
        using var hall = new HallRun().File("hall/ui/note.txt", "hello");
        var outside = Path.Combine(hall.Source, "outside.abdata");
        File.WriteAllText(outside, "mine");
        Directory.CreateDirectory(hall.DataFolder);
        // Writing through this link would overwrite the outside file. The release has to replace
        // the link itself and end with a plain file, for which LinkTarget is null.
        File.CreateSymbolicLink(hall.DataFolder + "ui.abdata.part", outside);

        hall.Start();

        Assert.Equal("mine", File.ReadAllText(outside));
        Assert.Null(new FileInfo(hall.DataFolder + "ui.abdata").LinkTarget);
        Assert.Equal(File.ReadAllBytes(hall.Assets + "/ui.abdata"), File.ReadAllBytes(hall.DataFolder + "ui.abdata"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(hall.DataFolder, "*.part"));
    }

    [Fact]
    public void A_bundle_name_that_is_a_link_is_refused_with_a_warning()
    {
        using var hall = new HallRun().File("hall/ui/note.txt", "hello");
        var outside = Path.Combine(hall.Source, "outside.abdata");
        File.WriteAllText(outside, "mine");
        Directory.CreateDirectory(hall.DataFolder);
        // Here the final name is the link, not the temporary one. It is neither followed nor
        // replaced: target and link both stay as they were, and a warning tells why.
        File.CreateSymbolicLink(hall.DataFolder + "ui.abdata", outside);

        hall.Start();

        Assert.Equal("mine", File.ReadAllText(outside));
        Assert.Equal(outside, new FileInfo(hall.DataFolder + "ui.abdata").LinkTarget);
        Assert.Contains(hall.Framework("[Warn]"), w => w == "not released: " + hall.DataFolder + "ui.abdata is a symbolic link, and a bundle is written only as a plain file");
    }

    [Fact]
    public void Packaged_modules_are_released_into_their_own_folders()
    {
        // "absent" is listed but has no sources, so no list is packed for it. That costs a
        // warning, and dice is still released into its own folder.
        using var hall = new HallRun()
            .File("buildsettings.json", """{ "inPackGameName": ["dice", "absent"] }""")
            .File("games/dice/dice_ui/face.txt", "six");
        hall.Start();

        Assert.True(File.Exists(hall.DataFolder + "dice/diceManifeast.ablist"));
        Assert.True(File.Exists(hall.DataFolder + "dice/dice_ui.abdata"));
        Assert.Contains(hall.Framework("[Warn]"), w => w.StartsWith("本地ini不存在 ", StringComparison.Ordinal) && w.EndsWith("absent/absentManifeast.ablist", StringComparison.Ordinal));
    }
}
