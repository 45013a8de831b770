/*
 * Checks how ZEBFrame_XXTeaFile stores text: a 16-byte head, then the text's UTF-8 bytes
 * enciphered by XXTEA. The first tests fix the exact bytes and sizes, using the vectors that
 * XXTEATests reads; the later ones damage, shorten or forge files and watch both the returned text
 * and the captured log. Three kinds of bad input are kept apart: a missing file gives "" silently,
 * a body that cannot be read gives "" and an error line, and a file shorter than the head throws.
 * Each test case has its own world, log and folder.
 */
using System.Text;
using Corvane.Engine;
using Corvane.Framework.Tests.App;
using CsCheck;

namespace Corvane.Framework.Tests.Storage;

[Collection(FrameworkLogCollection.Name)]
public sealed class XXTeaFileTests : IDisposable
{
    private readonly World _world = TestWorld.Create();
    private readonly LogCapture _log;
    private readonly TempFolder _folder = new();

    public XXTeaFileTests() => _log = new LogCapture(_world);

    public void Dispose()
    {
        _folder.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void Empty_text_is_a_bare_sixteen_byte_head()
    {
        var path = _folder["empty.dat"];
        ZEBFrame_XXTeaFile.SaveFileByXXTea(path, "");

        // The head is nine ASCII letters, a zero byte, two CC bytes and the body length as a
        // little-endian 32-bit number at offset 12, here 0 because empty text has no body.
        Assert.Equal("456E6372797074585800CCCC00000000", Convert.ToHexString(File.ReadAllBytes(path)));
        Assert.Equal("", ZEBFrame_XXTeaFile.LoadFileByXXTea(path));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Abc_is_the_head_with_length_eight_and_the_known_cipher()
    {
        var path = _folder["abc.dat"];
        ZEBFrame_XXTeaFile.SaveFileByXXTea(path, "abc");

        var file = File.ReadAllBytes(path);
        Assert.Equal(24, file.Length);
        Assert.Equal("EncryptXX"u8.ToArray(), file[..9]);
        Assert.Equal(new byte[] { 0x00, 0xCC, 0xCC, 0x08, 0x00, 0x00, 0x00 }, file[9..16]);
        // The body an independent implementation gives for "abc" under the default key (see fixtures).
        Assert.Equal(KnownCipher("616263"), Convert.ToHexStringLower(file[16..]));
        Assert.Equal("abc", ZEBFrame_XXTeaFile.LoadFileByXXTea(path));
    }

    /// <summary>
    /// Looks the cipher up by the hex of the whole key, although the cipher uses only its first
    /// sixteen bytes. A missing vector throws, so the test cannot pass without having compared
    /// anything.
    /// </summary>
    private static string KnownCipher(string plainHex)
    {
        var keyHex = Convert.ToHexStringLower(Encoding.UTF8.GetBytes("Olbd fsih sawm pats teh qeiut rdee bnak!~o~"));
        foreach (var row in XXTEATests.KnownAnswers())
            if ((string)row[0] == keyHex && (string)row[1] == plainHex) return (string)row[2];
        throw new InvalidOperationException("no such vector");
    }

    /// <summary>
    /// The body is the UTF-8 length rounded up to 4, plus 4. "大厅" is 6 bytes, so two data words and
    /// the length word give 12.
    /// </summary>
    public static TheoryData<string, int> TextsAndFileSizes => new()
    {
        { "abcd", 16 + 8 },
        { "abcde", 16 + 12 },
        { "大厅", 16 + 12 },
        // 40 UTF-8 bytes: ten data words and the length word
        { "{\"coin\":12345,\"name\":\"玩家\"}\n第二行", 16 + 44 },
        { new string('x', 5000), 16 + 5004 },
    };

    [Theory]
    [MemberData(nameof(TextsAndFileSizes))]
    public void Texts_round_trip_with_a_body_of_their_words_plus_a_length_word(string text, int fileSize)
    {
        var path = _folder["save.dat"];
        ZEBFrame_XXTeaFile.SaveFileByXXTea(path, text);

        Assert.Equal(fileSize, new FileInfo(path).Length);
        Assert.Equal(fileSize - 16, BitConverter.ToInt32(File.ReadAllBytes(path), 12));
        Assert.Equal(text, ZEBFrame_XXTeaFile.LoadFileByXXTea(path));
    }

    [Fact]
    public void Missing_file_loads_as_empty_without_a_log_line()
    {
        Assert.Equal("", ZEBFrame_XXTeaFile.LoadFileByXXTea(_folder["nothing-here.dat"]));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Saving_creates_missing_folders_and_replaces_without_leftovers()
    {
        var path = _folder["a/b/c/save.dat"];
        ZEBFrame_XXTeaFile.SaveFileByXXTea(path, "first");
        ZEBFrame_XXTeaFile.SaveFileByXXTea(path, "second");

        Assert.Equal("second", ZEBFrame_XXTeaFile.LoadFileByXXTea(path));
        // The directory listing may use backslashes, so they are turned into the form the expected
        // path has.
        Assert.Equal([path], Directory.GetFiles(_folder["a/b/c"]).Select(f => f.Replace('\\', '/')));
    }

    [Fact]
    public void Altered_head_still_loads()
    {
        var path = _folder["head.dat"];
        ZEBFrame_XXTeaFile.SaveFileByXXTea(path, "kept text");
        var file = File.ReadAllBytes(path);
        // This overwrites the length field too, so the load must take the body's size from the
        // file and not from the head.
        for (var i = 0; i < 16; i++) file[i] = 0x5A;
        File.WriteAllBytes(path, file);

        Assert.Equal("kept text", ZEBFrame_XXTeaFile.LoadFileByXXTea(path));
    }

    /// <summary>
    /// The text is 32 bytes, so the undamaged file is 16 + 36 = 52 bytes. Cut to 20 it keeps a
    /// single body word, which XXTEA reads as a length without deciphering it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> DamagedBodies => new()
    {
        { "cut to one word", f => f[..20] },
        { "cut by one word", f => f[..^4] },
        { "cut mid-word", f => f[..^3] },
        { "last byte flipped", f => [.. f[..^1], (byte)(f[^1] ^ 0x01)] },
        { "words swapped", f => [.. f[..16], .. f[20..24], .. f[16..20], .. f[24..]] },
    };

    [Theory]
    [MemberData(nameof(DamagedBodies))]
    public void Damaged_body_never_raises_and_an_empty_answer_comes_with_the_error_line(string damage, Func<byte[], byte[]> alter)
    {
        var path = _folder["damaged.dat"];
        ZEBFrame_XXTeaFile.SaveFileByXXTea(path, "a text of some length for damage");
        File.WriteAllBytes(path, alter(File.ReadAllBytes(path)));

        var loaded = ZEBFrame_XXTeaFile.LoadFileByXXTea(path);

        Assert.False(loaded == "a text of some length for damage", damage);
        // Damage scrambles the deciphered words, the length among them. If that length happens to
        // fit, a wrong text comes back with no log line; otherwise the answer is "" with one error
        // line. Both outcomes pass, but the original text does not.
        if (loaded == "") Assert.StartsWith("read " + path + " error:", Assert.Single(_log.Framework("[Error]")));
        else Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Stored_length_past_the_body_gives_empty_and_the_error_line()
    {
        var path = _folder["forged.dat"];
        var key = Encoding.UTF8.GetBytes("Olbd fsih sawm pats teh qeiut rdee bnak!~o~");
        // The word form takes the length word as given, so the body claims 99 bytes while its two
        // data words hold 8. The sixteen zero bytes in front will do as a head because the load
        // does not check it.
        var body = XXTEA.Encrypt(new uint[] { 1, 2, 99 }, ToWords(key)).SelectMany(BitConverter.GetBytes).ToArray();
        File.WriteAllBytes(path, [.. new byte[16], .. body]);

        Assert.Equal("", ZEBFrame_XXTeaFile.LoadFileByXXTea(path));
        var line = Assert.Single(_log.Framework("[Error]"));
        Assert.StartsWith("read " + path + " error:", line);
        Assert.Contains("99", line);
    }

    /// <summary>
    /// Takes the first sixteen bytes as four words, the part of the key the byte form uses; a
    /// shorter key would make ToUInt32 throw.
    /// </summary>
    private static uint[] ToWords(byte[] key) => Enumerable.Range(0, 4).Select(i => BitConverter.ToUInt32(key, i * 4)).ToArray();

    [Fact]
    public void Any_file_that_holds_the_head_loads_without_raising()
    {
        var path = _folder["fuzz.dat"];
        // Sizes start at 16 because a shorter file throws. One thread is needed as every sample
        // writes the same path.
        Gen.Byte.Array[16, 120].Sample(content =>
        {
            File.WriteAllBytes(path, content);
            return ZEBFrame_XXTeaFile.LoadFileByXXTea(path) is not null;
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void File_shorter_than_the_head_reaches_the_caller()
    {
        var path = _folder["short.dat"];
        File.WriteAllBytes(path, "EncryptXX"u8.ToArray());

        Assert.Throws<InvalidDataException>(() => ZEBFrame_XXTeaFile.LoadFileByXXTea(path));
    }

    [Fact]
    public void Failed_save_leaves_the_previous_file_and_no_temporary_one()
    {
        var path = _folder["keep.dat"];
        ZEBFrame_XXTeaFile.SaveFileByXXTea(path, "previous");

        Assert.ThrowsAny<ArgumentException>(() => ZEBFrame_XXTeaFile.SaveFileByXXTea(path, null!));
        // A folder already holding the target's name makes the second save fail at the file
        // system, after the null text has failed on its argument.
        Directory.CreateDirectory(_folder["taken.dat"]);
        Assert.ThrowsAny<IOException>(() => ZEBFrame_XXTeaFile.SaveFileByXXTea(_folder["taken.dat"], "text"));

        Assert.Equal("previous", ZEBFrame_XXTeaFile.LoadFileByXXTea(path));
        Assert.Equal(["keep.dat", "taken.dat"], Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// In order: reading past the source's end, writing past the target's end, a negative index, a
    /// negative length and no source.
    /// </summary>
    public static TheoryData<byte[]?, int, int, int> RefusedCopies => new()
    {
        { new byte[4], 2, 0, 4 },
        { new byte[4], 0, 2, 4 },
        { new byte[4], -1, 0, 1 },
        { new byte[4], 0, 0, -1 },
        { null, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(RefusedCopies))]
    public void ByteCopy_refusal_is_logged_and_leaves_the_target(byte[]? source, int sourceIndex, int targetIndex, int length)
    {
        byte[] target = [9, 9, 9, 9];
        var before = target;

        ZEBFrame_XXTeaFile.ByteCopy(source!, sourceIndex, ref target, targetIndex, length);

        // The target is passed by ref, so the call could swap in another array; this checks the
        // reference, and the next line the content.
        Assert.Same(before, target);
        Assert.Equal(new byte[] { 9, 9, 9, 9 }, target);
        Assert.StartsWith("ByteCopy:System.Argument", Assert.Single(_log.Framework("[Error]")));
    }
}
