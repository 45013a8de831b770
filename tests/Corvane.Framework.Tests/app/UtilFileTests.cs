/*
 * Checks Util's file helpers against real files in a temporary folder. The test framework builds a
 * new instance for each case, so every case starts with its own world and an empty folder. Touch
 * lays out a tree, the test calls a helper on it, and Files lists what is left for comparison.
 */
using Corvane.Engine;

namespace Corvane.Framework.Tests.App;

public sealed class UtilFileTests : IDisposable
{
    private readonly World _world = TestWorld.Create();
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        _folder.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Writes each file's own relative path as its content, so a test can tell after a move which
    /// file it is looking at.
    /// </summary>
    private void Touch(params string[] relativePaths)
    {
        foreach (var relative in relativePaths)
        {
            // Creates missing parents at any depth and does nothing when they exist, so paths may
            // be listed in any order.
            Directory.CreateDirectory(Path.GetDirectoryName(_folder[relative])!);
            File.WriteAllText(_folder[relative], relative);
        }
    }

    /// <summary>
    /// Relative paths with forward slashes, sorted, because the file system promises no order and
    /// the separator differs between platforms.
    /// </summary>
    private string[] Files() =>
        Directory.GetFiles(_folder.Path, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_folder.Path, f).Replace('\\', '/')).Order().ToArray();

    /// <summary>
    /// The two readers answer a missing file differently: text comes back empty, bytes come back
    /// null, so only the byte form tells a missing file from an empty one.
    /// </summary>
    [Fact]
    public void Missing_files_read_as_empty_text_or_null()
    {
        Assert.False(Util.HasFile(_folder["none.txt"]));
        Assert.Equal("", Util.ReadFile(_folder["none.txt"]));
        Assert.Null(Util.ReadBytes(_folder["none.txt"]));
    }

    [Fact]
    public void Writes_create_the_containing_folder_and_replace_the_file()
    {
        // Longer than the text that follows, 15 bytes against 6, so a write that did not cut the
        // file first would leave a tail behind.
        Util.WriteFile(_folder["a/b/text.txt"], "long first text");
        Util.WriteFile(_folder["a/b/text.txt"], "大厅");
        Util.WriteBytes(_folder["c/d/data.bin"], [1, 2, 3]);

        Assert.Equal("大厅", Util.ReadFile(_folder["a/b/text.txt"]));
        // Three bytes for each of the two characters and nothing before them: the file is UTF-8
        // without a byte order mark.
        Assert.Equal("e5a4a7e58e85", Convert.ToHexStringLower(File.ReadAllBytes(_folder["a/b/text.txt"])));
        Assert.Equal(new byte[] { 1, 2, 3 }, Util.ReadBytes(_folder["c/d/data.bin"]));
    }

    /// <summary>
    /// The trailing separator decides: "x/y/" creates y, while "p/q/file.txt" stops at q and must
    /// not make a folder named file.txt.
    /// </summary>
    [Fact]
    public void CreateDirectory_makes_the_part_before_the_last_separator()
    {
        Util.CreateDirectory(_folder["x/y/"]);
        Util.CreateDirectory(_folder["p/q/file.txt"]);

        Assert.True(Directory.Exists(_folder["x/y"]));
        Assert.True(Directory.Exists(_folder["p/q"]));
        Assert.False(Directory.Exists(_folder["p/q/file.txt"]));
    }

    [Fact]
    public void ClearDirectory_leaves_the_folder_empty_and_delete_helpers_ignore_missing_paths()
    {
        Touch("keep/one.txt", "keep/deep/two.txt");

        Util.ClearDirectory(_folder["keep"]);
        // These three calls must simply return when the path is missing, and DeleteDirectory must
        // not create it on the way.
        Util.DeleteDirectory(_folder["never"]);
        Util.DeleteFile(_folder["never.txt"]);
        Util.RemoveFile(_folder["never.txt"]);

        Assert.True(Directory.Exists(_folder["keep"]));
        Assert.Empty(Directory.GetFileSystemEntries(_folder["keep"]));
        Assert.False(Directory.Exists(_folder["never"]));
    }

    [Fact]
    public void RenameFile_moves_over_an_existing_target()
    {
        Touch("old.txt", "new.txt");

        Assert.True(Util.RenameFile(_folder["old.txt"], _folder["new.txt"]));

        Assert.Equal(["new.txt"], Files());
        // The content is the old name, which proves that the source replaced the target and was
        // not dropped in its favour.
        Assert.Equal("old.txt", File.ReadAllText(_folder["new.txt"]));
    }

    [Fact]
    public void RenameFile_onto_the_same_file_keeps_it()
    {
        Touch("save.txt");

        // The same file under another spelling, so comparing the two strings would not notice it.
        // Deleting the target before the move would then delete the source as well.
        Assert.True(Util.RenameFile(_folder["save.txt"], _folder["./save.txt"]));

        Assert.Equal("save.txt", File.ReadAllText(_folder["save.txt"]));
    }

    /// <summary>
    /// True also covers an absent source, so it does not prove that a target exists. The failing
    /// move aims at an existing folder, and the source must survive it.
    /// </summary>
    [Fact]
    public void RenameFile_is_true_with_nothing_to_move_and_false_when_the_move_fails()
    {
        Touch("source.txt", "folder/inside.txt");

        Assert.True(Util.RenameFile(_folder["absent.txt"], _folder["anything.txt"]));
        Assert.False(Util.RenameFile(_folder["source.txt"], _folder["folder"]));
        Assert.Equal(["folder/inside.txt", "source.txt"], Files());
    }

    /// <summary>
    /// What is left of the same five files: without recursion only top.log goes, with it sub/b.log
    /// and sub/deeper/d.log go too.
    /// </summary>
    public static TheoryData<bool, string[]> PatternDeletions => new()
    {
        { false, ["a.txt", "sub/b.log", "sub/c.bak", "sub/deeper/d.log"] },
        { true, ["a.txt", "sub/c.bak"] },
    };

    [Theory]
    [MemberData(nameof(PatternDeletions))]
    public void DeleteSomeKindFiles_goes_into_sub_folders_only_when_asked(bool recursion, string[] left)
    {
        Touch("a.txt", "top.log", "sub/b.log", "sub/c.bak", "sub/deeper/d.log");

        // Takes a wildcard pattern, unlike DeleteFilesEndsWith, which takes the bare ending
        // ".log"; both must leave the same files.
        Util.DeleteSomeKindFiles(_folder.Path, "*.log", recursion);

        Assert.Equal(left, Files());
    }

    [Theory]
    [MemberData(nameof(PatternDeletions))]
    public void DeleteFilesEndsWith_compares_the_path_end(bool recursion, string[] left)
    {
        Touch("a.txt", "top.log", "sub/b.log", "sub/c.bak", "sub/deeper/d.log");

        Util.DeleteFilesEndsWith(_folder.Path, ".log", recursion);

        Assert.Equal(left, Files());
    }

    [Fact]
    public void Deleting_by_pattern_in_a_missing_folder_creates_it()
    {
        // A missing folder is no error for either helper: it is created with its parents, with or
        // without recursion.
        Util.DeleteFilesEndsWith(_folder["made/by/ends"], ".log", true);
        Util.DeleteSomeKindFiles(_folder["made/by/pattern"], "*.log", false);

        Assert.True(Directory.Exists(_folder["made/by/ends"]));
        Assert.True(Directory.Exists(_folder["made/by/pattern"]));
    }

    // Never run these against a ClearDirectory without the guard: they would delete everything under "/".
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void Clearing_a_file_system_root_is_refused(string path)
    {
        Assert.Throws<ArgumentException>(() => Util.ClearDirectory(path));
        // Called for the empty path only, not for "/". With recursion off, a call that was not
        // refused could reach only .tmp files directly in that folder.
        if (path.Length == 0) Assert.Throws<ArgumentException>(() => Util.DeleteFilesEndsWith(path, ".tmp", recursion: false));
        Assert.True(Directory.Exists(_folder.Path));
    }

    [Fact]
    public void GetDirFiles_lists_matches_with_or_without_sub_folders()
    {
        Touch("a.txt", "b.log", "sub/c.txt");

        // The result is the folder as passed in, a forward slash and the relative path, so callers
        // get full paths and not bare names.
        Assert.Equal([_folder.Path + "/a.txt"], Util.GetDirFiles(_folder.Path, "*.txt", false));
        Assert.Equal([_folder.Path + "/a.txt", _folder.Path + "/sub/c.txt"], Util.GetDirFiles(_folder.Path, "*.txt", true).Order());
    }

    [Fact]
    public void Md5file_hashes_the_bytes_and_names_its_failure()
    {
        File.WriteAllText(_folder["abc.txt"], "abc");

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(_folder["abc.txt"]));
        // Throws accepts this exact type only, so a FileNotFoundException passed on unchanged
        // would fail here although it derives from IOException.
        var failure = Assert.Throws<IOException>(() => Util.md5file(_folder["missing.txt"]));
        Assert.StartsWith("md5file() fail, error:", failure.Message);
    }

    [Fact]
    public void XXTea_helpers_forward_to_the_file_codec()
    {
        // The folder "s" does not exist yet, so saving has to create it. Reading back through both
        // classes shows that they share one file format.
        Util.SaveFileByXXTea(_folder["s/save.dat"], "存档");

        Assert.Equal("存档", Util.LoadFileByXXTea(_folder["s/save.dat"]));
        Assert.Equal("存档", ZEBFrame_XXTeaFile.LoadFileByXXTea(_folder["s/save.dat"]));
    }
}
