/*
 * Checks the format ZEBFrame_EncryptionFile gives a file on disk: a head of thirteen copies of a
 * marker made from the file's name, then the plain content unchanged. The tests write plain bytes
 * into a temporary folder, call SaveEncryption, compare the raw file with the marker that Marker
 * works out separately, and read it back through LoadEncryption. xUnit builds a new instance for
 * each test case, so no case sees another's world, log or folder. The name is part of the format:
 * a saved file loads correctly only under a name of the same UTF-8 length.
 */
using System.Text;
using Corvane.Engine;
using Corvane.Framework.Tests.App;
using CsCheck;

namespace Corvane.Framework.Tests.Storage;

[Collection(FrameworkLogCollection.Name)]
public sealed class EncryptionFileTests : IDisposable
{
    private readonly World _world = TestWorld.Create();
    private readonly LogCapture _log;
    private readonly TempFolder _folder = new();

    /// <summary>
    /// The capture needs the world, and a field initializer cannot read another instance field, so
    /// it is made here.
    /// </summary>
    public EncryptionFileTests() => _log = new LogCapture(_world);

    public void Dispose()
    {
        _folder.Dispose();
        _world.Dispose();
    }

    /// <summary>The name marker worked out here on its own: each UTF-16 unit XOR the key unit at the same index.</summary>
    private static byte[] Marker(string name)
    {
        var key = FrameworkSettings.BundleKey;
        // The index counts UTF-16 units and wraps at the key's end, so a surrogate pair uses up
        // two key units.
        var units = name.Select((c, i) => (char)(c ^ key[i % key.Length])).ToArray();
        return Encoding.UTF8.GetBytes(units);
    }

    /// <summary>
    /// Values step by 7 modulo 256 (1, 8, 15; at i = 37 the sum 260 is stored as 4) and do not
    /// repeat within 256 bytes, so content shifted by a wrong head length cannot compare equal.
    /// </summary>
    private static byte[] Plain(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 1)).ToArray();

    [Fact]
    public void Hundred_bytes_under_a_four_letter_name_get_a_52_byte_head()
    {
        var path = _folder["hall"];
        File.WriteAllBytes(path, Plain(100));

        ZEBFrame_EncryptionFile.SaveEncryption(path);

        var file = File.ReadAllBytes(path);
        Assert.Equal(152, file.Length);
        var marker = Marker("hall");
        for (var copy = 0; copy < 13; copy++) Assert.Equal(marker, file[(copy * 4)..(copy * 4 + 4)]);
        Assert.Equal(Plain(100), file[52..]);
        Assert.Equal(Plain(100), ZEBFrame_EncryptionFile.LoadEncryption(path));
    }

    /// <summary>
    /// Sizes are counted from the plain name with its extension, while the head holds the XORed
    /// one, so each row also requires the XOR to keep the UTF-8 length. The last row has 17 bytes a
    /// marker, 221 in all.
    /// </summary>
    public static TheoryData<string, int> NamesAndHeadSizes => new()
    {
        { "a.abdata", 13 * 8 },
        { "hall_ui_common.abdata", 13 * 21 },
        { "大厅.abdata", 13 * (2 * 3 + 7) },
        { "émoji😀.abdata", 13 * (2 + 4 + 4 + 7) },
    };

    [Theory]
    [MemberData(nameof(NamesAndHeadSizes))]
    public void Head_is_thirteen_markers_as_long_as_the_utf8_name(string name, int headSize)
    {
        var path = _folder[name];
        File.WriteAllBytes(path, Plain(40));

        ZEBFrame_EncryptionFile.SaveEncryption(path);

        var file = File.ReadAllBytes(path);
        Assert.Equal(headSize + 40, file.Length);
        Assert.Equal(Enumerable.Repeat(Marker(name), 13).SelectMany(m => m), file[..headSize]);
        Assert.Equal(Plain(40), ZEBFrame_EncryptionFile.LoadEncryption(path));
    }

    /// <summary>
    /// Length 0 leaves a file that is all head, 13 * 11 = 143 bytes, which the second save must
    /// still recognize.
    /// </summary>
    public static TheoryData<int> PlainLengths => [0, 1, 100];

    [Theory]
    [MemberData(nameof(PlainLengths))]
    public void Second_save_adds_nothing_and_says_so(int plainLength)
    {
        var path = _folder["game.abdata"];
        File.WriteAllBytes(path, Plain(plainLength));

        ZEBFrame_EncryptionFile.SaveEncryption(path);
        var once = File.ReadAllBytes(path);
        ZEBFrame_EncryptionFile.SaveEncryption(path);

        Assert.Equal(once, File.ReadAllBytes(path));
        Assert.Equal(["已经加过密：" + path], _log.Framework("[Log]"));
        Assert.Equal(Plain(plainLength), ZEBFrame_EncryptionFile.LoadEncryption(path));
    }

    public static TheoryData<string, Func<byte[], byte[]>> PlainFilesThatLookDisguised => new()
    {
        { "exactly one marker", m => m },
        { "one marker, then data", m => [.. m, 1, 2, 3] },
        { "twelve markers, then data", m => [.. Enumerable.Repeat(m, 12).SelectMany(b => b), 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(PlainFilesThatLookDisguised))]
    public void Plain_file_that_starts_like_a_head_still_gets_one(string shape, Func<byte[], byte[]> content)
    {
        var path = _folder["ab"];
        var plain = content(Marker("ab"));
        File.WriteAllBytes(path, plain);

        ZEBFrame_EncryptionFile.SaveEncryption(path);

        // The two-letter name gives a 26-byte head. Twelve markers and three data bytes make 27,
        // so that file is long enough to hold a head and differs from one only in its last copy.
        Assert.True(File.ReadAllBytes(path).Length == 26 + plain.Length, shape);
        Assert.Equal(plain, ZEBFrame_EncryptionFile.LoadEncryption(path));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Any_content_under_any_name_round_trips()
    {
        var names = Gen.OneOf(Gen.String[Gen.Char['a', 'z'], 1, 40], Gen.String[Gen.Char['\u4e00', '\u4fff'], 1, 12]);
        Gen.Select(names, Gen.Byte.Array[0, 200]).Sample((name, content) =>
        {
            var path = _folder[name + ".abdata"];
            File.WriteAllBytes(path, content);
            ZEBFrame_EncryptionFile.SaveEncryption(path);
            // A head added twice would come back as extra bytes in front of the content.
            ZEBFrame_EncryptionFile.SaveEncryption(path);
            var same = ZEBFrame_EncryptionFile.LoadEncryption(path)!.AsSpan().SequenceEqual(content);
            File.Delete(path);
            return same;
        }, iter: 200, threads: 1);
    }

    [Fact]
    public void Missing_file_is_logged_by_both_sides()
    {
        var path = _folder["gone.abdata"];

        ZEBFrame_EncryptionFile.SaveEncryption(path);
        Assert.Null(ZEBFrame_EncryptionFile.LoadEncryption(path));

        Assert.Equal(["(EncryptionFile)文件不存在：" + path, "(EncryptionFile)文件不存在：" + path], _log.Framework("[Log]"));
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// The load cuts off 13 times the length of the current name without comparing markers. One
    /// letter less leaves 13 head bytes in front (77 in all); one letter more takes 13 content
    /// bytes away (51 left).
    /// </summary>
    [Theory]
    [InlineData("abcd.abdata", "wxyz.abdata", true)]
    [InlineData("abcd.abdata", "abc.abdata", false)]
    [InlineData("abcd.abdata", "abcde.abdata", false)]
    public void Renamed_file_loads_when_the_name_keeps_its_utf8_length(string name, string renamed, bool loads)
    {
        File.WriteAllBytes(_folder[name], Plain(64));
        ZEBFrame_EncryptionFile.SaveEncryption(_folder[name]);
        File.Move(_folder[name], _folder[renamed]);

        var loaded = ZEBFrame_EncryptionFile.LoadEncryption(_folder[renamed])!;

        Assert.Equal(loads, loaded.AsSpan().SequenceEqual(Plain(64)));
        Assert.Equal(64 + 13 * (name.Length - renamed.Length), loaded.Length);
    }

    [Fact]
    public void File_shorter_than_its_head_reaches_the_caller()
    {
        // The 16-byte name calls for a 208-byte head and the file has 20, so the load throws,
        // where a missing file gives a log line and null.
        var path = _folder["long-name.abdata"];
        File.WriteAllBytes(path, Plain(20));

        Assert.Throws<InvalidDataException>(() => ZEBFrame_EncryptionFile.LoadEncryption(path));
    }

    [Fact]
    public void Save_leaves_no_temporary_file()
    {
        var path = _folder["x.abdata"];
        File.WriteAllBytes(path, Plain(10));

        ZEBFrame_EncryptionFile.SaveEncryption(path);

        // The whole folder is listed, so a leftover under any name fails the test.
        Assert.Equal(["x.abdata"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }
}
